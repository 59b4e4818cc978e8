/*
 * Opens the audio device and hands out two kinds of output: MusicVoice, which streams a clip, and
 * PcmStream, which plays samples written to it. Open picks between this backend and the silent
 * clock backend, and CreateVoice falls back to the latter for a single clip that will not load.
 * Both outputs keep their own play state and check the backend's closed flag before native calls,
 * so they may outlive the device. A playing voice needs regular Update calls, and a stream needs
 * Write calls whenever FramesWanted is above zero.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Sound through the window library's audio device: clips stream from their file (OGG, MP3, WAV)
/// with the device's own position and end; a video's sound track goes out as a PCM stream. Without
/// a device, <see cref="Open"/> answers the clock backend, which warns once and plays silently.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Size of one stream buffer in frames, a frame being one sample per channel. At 48000 Hz it
    /// lasts about 85 ms.
    /// </summary>
    const int PcmBufferFrames = 4096;

    bool closed;

    RaylibAudioBackend() { }

    public string Name => "device";

    public static IAudioBackend Open()
    {
        if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Info("The audio device could not be opened.");
        return ClockAudioBackend.Instance;
    }

    internal bool Closed => closed;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (closed) return ClockAudioBackend.Instance.CreateVoice(clip);
        var voice = MusicVoice.Load(this, clip);
        if (voice is not null) return voice;
        Log.Warning($"{clip} could not be opened on the audio device; it plays silently.");
        return ClockAudioBackend.Instance.CreateVoice(clip);
    }

    public IPcmOutput? OpenPcm(int sampleRate, int channels)
    {
        if (closed) return null;
        // The buffer size is a library-wide default, so it is set just for this one load and then
        // put back to 0, which lets the library choose for streams loaded later.
        RL.SetAudioStreamBufferSizeDefault(PcmBufferFrames);
        var stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning("A sound stream could not be opened; the video plays silently.");
            return null;
        }
        return new PcmStream(this, stream, channels);
    }

    public void Dispose()
    {
        if (closed) return;
        // Makes Live false in every voice and stream, which stops their native calls once the
        // device is gone.
        closed = true;
        RL.CloseAudioDevice();
    }

    sealed class MusicVoice : IAudioVoice
    {
        readonly RaylibAudioBackend owner;
        readonly double length;
        Music music;
        GCHandle pinned;
        bool playing, paused, disposed;
        /// <summary>
        /// Kept here and not read from the device on demand, so a seek on a stopped voice is
        /// remembered until Play.
        /// </summary>
        double position;
        float volume = 1f;

        MusicVoice(RaylibAudioBackend owner, Music music, GCHandle pinned, double length)
        {
            this.owner = owner;
            this.music = music;
            this.pinned = pinned;
            this.length = length;
            // The library loads music as looping; left so, the clip would restart and Update would
            // not report its end.
            this.music.Looping = false;
        }

        /// <summary>
        /// Prefers the file path over bytes in memory, and returns null when the clip has neither
        /// or the decoder rejects it. On success the voice takes over the pinned handle.
        /// </summary>
        public static MusicVoice? Load(RaylibAudioBackend owner, AudioClip clip)
        {
            Music m;
            var handle = default(GCHandle);
            if (clip.FilePath is { } path) m = RL.LoadMusicStream(path);
            else if (clip.Data is { } data)
            {
                // The decoder reads the bytes for as long as the music lives: they stay pinned.
                handle = GCHandle.Alloc(data, GCHandleType.Pinned);
                var type = clip.format switch { AudioFormat.Ogg => ".ogg", AudioFormat.Mp3 => ".mp3", _ => ".wav" };
                unsafe
                {
                    // The native call wants a zero-terminated extension: four characters such as
                    // .ogg plus the closing zero fill the five bytes.
                    var t = stackalloc sbyte[5];
                    for (var i = 0; i < type.Length; i++) t[i] = (sbyte)type[i];
                    t[type.Length] = 0;
                    m = RL.LoadMusicStreamFromMemory(t, (byte*)handle.AddrOfPinnedObject(), data.Length);
                }
            }
            else return null;
            if (RL.IsMusicValid(m)) return new MusicVoice(owner, m, handle, clip.lengthSeconds);
            // No voice exists to release the pin on this path, so it is released here.
            if (handle.IsAllocated) handle.Free();
            return null;
        }

        bool Live => !disposed && !owner.Closed;

        public double Position => position;
        public bool IsPlaying => playing;

        public bool Loop
        {
            get => music.Looping;
            set => music.Looping = value;
        }

        public float Volume
        {
            get => volume;
            set
            {
                var v = Math.Clamp(value, 0f, 1f);
                if (v == volume) return;
                volume = v;
                if (Live) RL.SetMusicVolume(music, v);
            }
        }

        public void Play()
        {
            if (!Live || playing) return;
            if (paused) RL.ResumeMusicStream(music);
            else
            {
                // A voice within a millisecond of its end starts over: with a length of 10 s, a
                // position of 9.9995 becomes 0. Otherwise Play would finish at once.
                if (position >= length - 1e-3) position = 0;
                var at = position;
                RL.PlayMusicStream(music);
                // Starting comes first and the seek follows, which applies a position chosen while
                // the voice was stopped.
                if (at > 0) RL.SeekMusicStream(music, (float)at);
            }
            RL.SetMusicVolume(music, volume);
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (!Live || !playing) return;
            RL.PauseMusicStream(music);
            playing = false;
            paused = true;
        }

        public void Stop()
        {
            if (Live) RL.StopMusicStream(music);
            playing = paused = false;
            position = 0;
        }

        /// <summary>
        /// Clamps to the clip's length. The device is told only while playing or paused; a stopped
        /// voice just stores the value for Play.
        /// </summary>
        public void Seek(double seconds)
        {
            position = Math.Clamp(seconds, 0, length);
            if (Live && (playing || paused)) RL.SeekMusicStream(music, (float)position);
        }

        /// <summary>
        /// Refills the device's buffers, so it has to run often enough that they do not drain.
        /// Returns true just once, in the call that finds the clip has run out; stopping or pausing
        /// by hand does not count as an end.
        /// </summary>
        public bool Update(double deltaSeconds)
        {
            if (!Live || !playing) return false;
            RL.UpdateMusicStream(music);
            if (RL.IsMusicStreamPlaying(music))
            {
                position = Math.Min(length, RL.GetMusicTimePlayed(music));
                return false;
            }
            // The device stopped it: the clip ran out.
            playing = paused = false;
            position = length;
            return true;
        }

        public void Dispose()
        {
            if (disposed) return;
            // The music is unloaded before the pin is released below, because the decoder may read
            // those bytes until then. With the device already closed, just the pin is left to
            // release.
            if (!owner.Closed)
            {
                RL.StopMusicStream(music);
                RL.UnloadMusicStream(music);
            }
            disposed = true;
            if (pinned.IsAllocated) pinned.Free();
        }
    }

    sealed class PcmStream(RaylibAudioBackend owner, AudioStream stream, int channels) : IPcmOutput
    {
        bool disposed, playing, paused;
        float volume = 1f;

        bool Live => !disposed && !owner.Closed;

        /// <summary>
        /// Reports a whole buffer once the device has used one up, and 0 while both are still full
        /// or the stream is dead.
        /// </summary>
        public int FramesWanted => Live && RL.IsAudioStreamProcessed(stream) ? PcmBufferFrames : 0;

        public void Write(ReadOnlySpan<short> interleaved)
        {
            if (!Live || interleaved.Length == 0) return;
            // Counts frames, not samples: 1000 stereo samples are 500 frames. Anything beyond one
            // buffer is dropped, so callers should not pass more than FramesWanted.
            var frames = Math.Min(PcmBufferFrames, interleaved.Length / channels);
            unsafe
            {
                fixed (short* p = interleaved) RL.UpdateAudioStream(stream, p, frames);
            }
        }

        public void Play()
        {
            if (!Live || playing) return;
            if (paused) RL.ResumeAudioStream(stream);
            else RL.PlayAudioStream(stream);
            RL.SetAudioStreamVolume(stream, volume);
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (!Live || !playing) return;
            RL.PauseAudioStream(stream);
            playing = false;
            paused = true;
        }

        /// <summary>
        /// Throws away sound already queued by stopping the stream. A playing stream is started
        /// again; a paused one ends up stopped, so its next Play starts afresh instead of resuming.
        /// </summary>
        public void Clear()
        {
            if (!Live) return;
            var was = playing;
            RL.StopAudioStream(stream);
            playing = paused = false;
            if (was) Play();
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (Live) RL.SetAudioStreamVolume(stream, volume);
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            if (!owner.Closed) RL.UnloadAudioStream(stream);
            disposed = true;
        }
    }
}
