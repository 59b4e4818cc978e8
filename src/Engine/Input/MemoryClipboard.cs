/*
 * Keeps the text in a field, with null stored as "".
 */
namespace Tarnwick.Engine;

public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
