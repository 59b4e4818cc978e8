namespace Tarnwick.Engine;

/// <summary>Plays audio clips and a video's sound track; the window host installs one with a real device.</summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>A voice for one clip; never null (a backend that cannot play it answers a silent voice).</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>An output for raw 16-bit PCM (a video's sound track), or null when nothing can be heard.</summary>
    IPcmOutput? OpenPcm(int sampleRate, int channels);
}
