using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>A tile of the main menu's grid: a record list, with its label from content and a glyph.</summary>
public sealed record MenuTile(string Name, string LabelGuid, string Fallback, string State, string Glyph);
