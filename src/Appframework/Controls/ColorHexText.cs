using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Colours images with the hex colour a content text field shows (without its "#").</summary>
public class ColorHexText : Component
{
    public AF_Text? Hex_Textfield;
    public bool KeepExistingAlpha = true;
    public Image?[] Images = [];

    public void SwitchColors()
    {
        var shown = Hex_Textfield.IsAlive() ? Hex_Textfield.TmpText?.text : null;
        if (shown is null || !Color.TryParse("#" + shown.Trim(), out var colour)) return;
        foreach (var image in Images)
        {
            if (!image.IsAlive()) continue;
            image.color = KeepExistingAlpha ? colour with { a = image.color.a } : colour;
        }
    }
}
