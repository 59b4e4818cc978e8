/*
 * Turns one content record into a LORS. Init looks up the template and the record, builds a
 * temporary view and passes it to SetupLORS, which reads ten fields by position through
 * ReadNumber. The positions are the contract: 0 is the method, 1 to 3 the offset, 4 to 6 the
 * rotation and 7 to 9 the scale, with 8 read as a heading for the compass method. A field that
 * can't be read leaves the value a new LORS starts with.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Reads placement references from their content records.</summary>
public static class ELORS
{
    public const string TemplateType = AR_Manager.PlacementReferenceType;

    /// <summary>The placement reference of the record with <paramref name="GlobalID"/>, or null.</summary>
    public static LORS? Init(int GlobalID)
    {
        var template = APIRuntimeManager.GetTemplateByType(TemplateType, -1);
        if (template is null) return null;
        var record = template.GetRecordByGlobalID(GlobalID);
        if (record is null) return null;
        var view = template.Init(record, null);
        if (view is null) return null;
        // The view is needed just long enough to read its fields; the finally destroys its scene
        // object even if the reading throws.
        try
        {
            return SetupLORS(view);
        }
        finally
        {
            SceneObject.Destroy(view.sceneObject);
        }
    }

    /// <summary>
    /// Content writes these numbers with a "." whatever the device's language, so they are read
    /// in the invariant culture; a comma-decimal device would otherwise read "2.7" as 27.
    /// </summary>
    public static bool ReadNumber(AF_UITemplateBase view, int index, out float number)
    {
        ArgumentNullException.ThrowIfNull(view);
        number = 0;
        if (index < 0 || index >= view.RequiredFields.Length || view.RequiredFields[index] is not { } field || !field.IsAlive()) return false;
        var shown = field is AF_Text text ? text.TmpText : field.GetComponent<Text>();
        var s = shown.IsAlive() ? shown.text : null;
        if (string.IsNullOrWhiteSpace(s)) return false;
        // NumberStyles.Float takes a sign, a decimal point and an exponent but no group
        // separators, so "2,7" is refused. "NaN" and "Infinity" do parse, so IsFinite keeps them
        // out of transforms.
        if (!float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)) return false;
        number = value;
        return true;
    }

    /// <summary>A placement reference read from a record view of ten number fields, or null.</summary>
    public static LORS? SetupLORS(AF_UITemplateBase? dimstemplate)
    {
        if (!dimstemplate.IsAlive() || dimstemplate.RequiredFields.Length != 10) return null;
        var l = new LORS();
        var v = dimstemplate;
        if (ReadNumber(v, 0, out var m))
        {
            // The fraction is dropped before the lookup, so 1.9 counts as 1, and a number the enum
            // does not define becomes BypassIgnore.
            var i = (int)MathF.Truncate(m);
            l.method = Enum.IsDefined(typeof(Method_LORS), i) ? (Method_LORS)i : Method_LORS.BypassIgnore;
        }
        var o = l.Offset;
        if (ReadNumber(v, 1, out var f)) o.X = f;
        if (ReadNumber(v, 2, out f)) o.Y = f;
        if (ReadNumber(v, 3, out f)) o.Z = f;
        l.Offset = o;
        var r = l.Rotation;
        if (ReadNumber(v, 4, out f)) r.X = f;
        if (ReadNumber(v, 5, out f)) r.Y = f;
        if (ReadNumber(v, 6, out f)) r.Z = f;
        l.Rotation = r;
        var s = l.Scale;
        if (ReadNumber(v, 7, out f)) s.X = f;
        // Field 8 depends on the method, which is why field 0 must be read first. For the compass
        // method, fields 7 and 8 holding 1.5 and 90 give an X and Y scale of 1.5 and a heading of
        // 90, not a Y scale of 90.
        if (l.method == Method_LORS.targetAlongGround_Compass)
        {
            s.Y = s.X;
            if (ReadNumber(v, 8, out f))
            {
                l.CompassAlign = f;
                Log.Info("Compass Degrees is " + f.ToString(CultureInfo.InvariantCulture));
            }
        }
        else
        {
            l.CompassAlign = 0;
            if (ReadNumber(v, 8, out f)) s.Y = f;
        }
        if (ReadNumber(v, 9, out f)) s.Z = f;
        l.Scale = s;
        Log.Info("LORS Meth=" + l.method + " O:" + Text(l.Offset) + " r:" + Text(l.Rotation) + " s:" + Text(l.Scale));
        return l;
    }

    static string Text(Vector3 v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
