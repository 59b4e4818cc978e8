using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>The system clipboard through the window (window thread only).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
