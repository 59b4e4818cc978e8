/*
 * Names three audio file formats as plain values, with no behaviour attached.
 */
namespace Tarnwick.Engine;

public enum AudioFormat { Wav, Ogg, Mp3 }
