using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>A parsed document (null for the JSON literal null), or why the text could not be read.</summary>
public readonly record struct ParsedDocument<T>(T? Value, string? Error) where T : class;
