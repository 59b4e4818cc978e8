/*
 * Typed event that hands a RawImage to its listeners through ShellEvent.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

[Serializable]
public sealed class UIRawImageFormatting : ShellEvent<RawImage>;
