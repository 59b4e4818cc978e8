/*
 * Reads six fields by position from a record view and sets this object's local scale and offset
 * from them; a view without exactly six fields changes nothing.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Applies a size-and-offset record (three scales, three offsets) to the content under an image target.</summary>
public sealed class ImageTargetDimsRecipient : Component
{
    public void SetDims(AF_UITemplateBase? dimstemplate)
    {
        Log.Info("B");
        if (!dimstemplate.IsAlive() || dimstemplate.RequiredFields.Length != 6) return;
        Log.Info("C");
        // An unreadable field falls back to 1 for a scale or 0 for an offset, so its axis stays
        // neutral while the others still apply.
        float Read(int index, float fallback, string label)
        {
            var value = ELORS.ReadNumber(dimstemplate, index, out var n) ? n : fallback;
            Log.Info(label + value.ToString(CultureInfo.InvariantCulture));
            return value;
        }
        var scale = new Vector3(Read(0, 1, "sx go no:"), Read(1, 1, "sy go no:"), Read(2, 1, "sz go no:"));
        var offset = new Vector3(Read(3, 0, "ox go no:"), Read(4, 0, "oy go no:"), Read(5, 0, "oz go no:"));
        transform.localPosition = offset;
        transform.localScale = scale;
    }
}
