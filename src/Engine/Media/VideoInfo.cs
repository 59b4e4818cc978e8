/*
 * Describes a video; the frame count falls back to 0 without positive duration and rate.
 */
namespace Tarnwick.Engine;

public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAlpha, bool HasAudio, string Codec)
{
    public long FrameCount => Duration > 0 && FrameRate > 0 ? (long)Math.Round(Duration * FrameRate) : 0;
}
