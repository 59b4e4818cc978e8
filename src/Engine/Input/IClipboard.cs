namespace Tarnwick.Engine;

/// <summary>Text clipboard; the window host installs the system one, tests keep this in-memory default.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
