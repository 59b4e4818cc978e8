/*
 * Typed event that passes one int to listeners through ShellEvent.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

[Serializable]
public sealed class UI_OnIntSet : ShellEvent<int>;
