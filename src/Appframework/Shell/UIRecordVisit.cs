using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Record ID and whether the visitor is on location.</summary>
[Serializable]
public sealed class UIRecordVisit : ShellEvent<int, bool>;
