/*
 * Holds the single shared clipboard, in-memory until another is assigned.
 */
namespace Tarnwick.Engine;

public static class Clipboard
{
    public static IClipboard Current { get; set; } = new MemoryClipboard();
}
