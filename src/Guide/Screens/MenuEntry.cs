using Tarnwick.Appframework;

namespace Tarnwick.Guide.Screens;

/// <summary>One entry of the main menu: its label from content, and the state it opens (none: <paramref name="Open"/>, else the label's own link).</summary>
public sealed record MenuEntry(string Name, string LabelGuid, string Fallback, string? State, Action<AppManagerBase>? Open = null);
