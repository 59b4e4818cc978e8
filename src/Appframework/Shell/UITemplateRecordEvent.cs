using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Template type and record ID.</summary>
[Serializable]
public sealed class UITemplateRecordEvent : ShellEvent<string, int>;
