/*
 * Plays a video file or http(s) address by running ffprobe and ffmpeg as child processes and
 * reading their pipes. Opening a stream queues a probe on the thread pool; once that has set info,
 * the next Update starts a run of decoders. One thread per run fills a bounded frame queue and,
 * when there is sound, another fills a PcmRing. Update moves the clock, feeds the sound output and
 * puts the frame that is due into the texture. A seek ends the run and starts a new one; a stored
 * error stops playback.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>
/// Video through ffmpeg processes: ffprobe tells size, rate, length and alpha; one ffmpeg pipes raw
/// RGBA frames, a second one the sound track as 16-bit PCM into the audio backend (when it can be
/// heard). Playback follows the engine clock, and waits for the decoder rather than skipping when
/// frames are late (a slow disk or a progressive http download). Needs nothing of the window, so it
/// also serves headless runs and tests.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    public const string MissingNotice = "Video needs ffmpeg, which is not installed (apt-get install ffmpeg).";

    static int missingLogged;

    static FfmpegVideoBackend() => Runtime.RegisterReset(() => missingLogged = 0);

    public FfmpegVideoBackend(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }
    public string FfprobePath { get; }
    public string Name => "ffmpeg";

    /// <summary>Decoded frames held ahead of the one shown.</summary>
    public int FramesAhead { get; init; } = 6;

    /// <summary>
    /// Largest side of a decoded frame: a larger video is scaled down by the decoder, since each
    /// frame held ahead is a whole picture in memory.
    /// </summary>
    public int MaxFrameDimension { get; init; } = 1920;

    public IVideoStream Open(string source, IAudioBackend audio) => new FfmpegVideoStream(this, source, audio);

    /// <summary>
    /// Streams whose source passed TryInput and that are not yet disposed. It is used as a set, so
    /// the byte value means nothing.
    /// </summary>
    static readonly ConcurrentDictionary<FfmpegVideoStream, byte> open = new();

    internal static void Opened(FfmpegVideoStream stream) => open.TryAdd(stream, 0);

    internal static void Closed(FfmpegVideoStream stream) => open.TryRemove(stream, out _);

    /// <summary>Stops every decoder still running (the program is ending), so no ffmpeg outlives it.</summary>
    public static void StopAll()
    {
        // Dispose removes the stream from this dictionary during the loop; Keys is a snapshot, so
        // the loop is not disturbed.
        foreach (var stream in open.Keys) stream.Dispose();
    }

    internal static void ReportMissing(string tool)
    {
        // Exchange gives back the old value, so streams that fail together log one error between
        // them until the next reset.
        if (Interlocked.Exchange(ref missingLogged, 1) == 0)
            Log.Error($"'{tool}' could not be started: {MissingNotice}");
    }

    /// <summary>
    /// The input argument for ffmpeg: an http(s) address, or a local file as "file:" + full path, so
    /// a name from content can never be read as an option or as another of ffmpeg's protocols.
    /// </summary>
    internal static bool TryInput(string source, out string input, out string protocols, out string problem)
    {
        input = protocols = problem = "";
        // A relative name such as clips/a.mp4 does not parse as an absolute address, so it falls
        // through to the file branch, as file: addresses and rooted paths do.
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile && !Path.IsPathRooted(source))
        {
            if (uri.Scheme is not ("http" or "https"))
            {
                problem = $"Video address '{source}' is neither a file nor an http(s) address.";
                return false;
            }
            input = uri.AbsoluteUri;
            // https runs over tls and tcp, so those layers must be on the whitelist too or ffmpeg
            // refuses to open the address.
            protocols = "http,https,tcp,tls,crypto";
            return true;
        }
        string path;
        // LocalPath undoes the escaping of a file address (%20 becomes a space); GetFullPath
        // resolves a relative name against the current directory.
        try { path = Path.GetFullPath(uri is { IsFile: true } ? uri.LocalPath : source); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"Video path '{source}' is not usable: {e.Message}";
            return false;
        }
        if (!File.Exists(path))
        {
            problem = $"Video file not found: {path}";
            return false;
        }
        input = "file:" + path;
        protocols = "file";
        return true;
    }
}

/// <summary>
/// The caller's thread owns run, next, clock and pcm without a lock, so Play, Seek, Update and
/// Dispose must come from one thread. Background threads hand over their results through info,
/// error and the Run they were given.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    /// <summary>
    /// Pts is in seconds of the source video, the same scale as clock.
    /// </summary>
    sealed record Frame(byte[] Pixels, double Pts);

    /// <summary>One run of the decoders from one start position; replaced whole on a seek.</summary>
    sealed class Run
    {
        public required double Start;
        public readonly CancellationTokenSource Cancel = new();
        public readonly BlockingCollection<Frame> Frames;
        public Process? Video, Audio;
        public volatile bool VideoDone;
        public volatile string VideoError = "";
        public long Queued; // frames put into the queue so far
        public PcmRing? Pcm;
        /// <summary>
        /// The bound makes Add wait when the queue is full; the pipe then fills and ffmpeg itself
        /// stalls, which limits the memory used by frames held ahead.
        /// </summary>
        public Run(int capacity) => Frames = new BlockingCollection<Frame>(capacity);
    }

    const int PcmRate = 48000, PcmChannels = 2;

    readonly FfmpegVideoBackend backend;
    readonly string source;
    readonly IAudioBackend audio;
    /// <summary>
    /// Frame buffers free for reuse. Update and StopRun put them in while the reader thread takes
    /// them out, hence a concurrent bag.
    /// </summary>
    readonly ConcurrentBag<byte[]> spare = new();
    volatile VideoInfo? info;
    volatile string? error;
    string input = "", protocols = "";
    Run? run;
    /// <summary>
    /// A frame taken from the queue before it was due; it waits here because the queue has no way
    /// to put it back.
    /// </summary>
    Frame? next;
    IPcmOutput? pcm;
    double clock, shownPts = -1;
    bool playing, ended, disposed, scaled;
    float volume = 1f;

    public FfmpegVideoStream(FfmpegVideoBackend backend, string source, IAudioBackend audio)
    {
        this.backend = backend;
        this.source = source;
        this.audio = audio;
        if (!FfmpegVideoBackend.TryInput(source, out input, out protocols, out var problem))
        {
            Fail(problem);
            return;
        }
        FfmpegVideoBackend.Opened(this);
        // Probing an address can take a while: it runs aside, and the stream starts once it is done.
        ThreadPool.QueueUserWorkItem(_ => Probe());
    }

    /// <summary>
    /// Reads as null after an error, even when the probe had succeeded.
    /// </summary>
    public VideoInfo? Info => error is null ? info : null;
    public string? Error => error;
    public double Position => clock;
    public bool IsPlaying => playing && error is null;

    public float Volume
    {
        get => volume;
        set
        {
            // The value is stored even without an output, and Restart applies it when it opens
            // one.
            volume = Math.Clamp(value, 0f, 1f);
            if (pcm is not null) pcm.Volume = volume;
        }
    }

    public void Play()
    {
        if (error is not null) return;
        if (ended)
        {
            // playing again after the end starts from the beginning, clock included
            ended = false;
            clock = 0;
            Restart(0);
        }
        // While the probe still runs this only records the wish; Restart reads it later to start
        // the sound.
        playing = true;
        pcm?.Play();
    }

    public void Pause()
    {
        playing = false;
        pcm?.Pause();
    }

    public void Seek(double seconds)
    {
        var d = info?.Duration ?? 0;
        // A duration of 0 means unknown, so only the lower bound holds: 500 stays 500 and -3
        // becomes 0. With a duration of 60, 500 becomes 60.
        seconds = Math.Max(0, d > 0 ? Math.Min(seconds, d) : seconds);
        ended = false;
        clock = seconds;
        // Before the probe is done only the clock is kept, and the first Update to see info starts
        // the decoders from there.
        if (info is not null && error is null) Restart(seconds);
    }

    /// <summary>
    /// Answers true on the call in which playback reaches its end. The order matters: the clock
    /// moves first, then the due frame is picked, and the end is tested last because that test
    /// needs the queue drained.
    /// </summary>
    public bool Update(double deltaSeconds, ref Texture2D? target)
    {
        if (error is not null || info is not { } vi || disposed) return false;
        if (run is null) Restart(clock);
        var r = run!;
        if (playing && !ended)
        {
            var to = clock + Math.Max(0, deltaSeconds);
            // Late frames hold the clock (as a player buffering a stream does) instead of being skipped.
            if (!r.VideoDone || r.Frames.Count > 0 || next is not null)
            {
                var due = NextPts(r, vi);
                // Here due is the time of the first frame not yet decoded. At 25 fps with 10
                // frames queued from 0 it is 0.4, so a clock stepping from 0.39 to 0.43 with
                // nothing waiting is held at 0.4. The Max keeps the clock from going backwards.
                if (next is null && r.Frames.Count == 0 && to > due) to = Math.Max(clock, due);
            }
            // Once the decoder is done and no frame is left, nothing holds the clock, so it can
            // pass the last frame's own time and satisfy the end test below.
            clock = to;
            FeedAudio(r);
        }

        // Show the newest frame that is due; the first frame shows at once, also while paused.
        Frame? show = null;
        while (true)
        {
            if (next is null && !r.Frames.TryTake(out next)) break;
            // The small slack lets a frame through when rounding leaves the clock just short of
            // its time. A frame that is not due stays in next.
            if (next.Pts > clock + 1e-6 && (show is not null || shownPts >= 0)) break;
            // A newer frame is due as well, so the older one is recycled unseen: at 25 fps, a
            // clock going from 0 to 0.1 passes over 0.04 and shows 0.08.
            if (show is not null) spare.Add(show.Pixels);
            show = next;
            next = null;
        }
        if (show is not null)
        {
            if (target is null || target.width != vi.Width || target.height != vi.Height)
                target = new Texture2D(vi.Width, vi.Height, show.Pixels);
            else
            {
                // Taken before Resize, so that the buffer given back to spare is the previous
                // picture's and not the one just handed over.
                var old = target.Pixels;
                target.Resize(vi.Width, vi.Height, show.Pixels);
                spare.Add(old);
            }
            shownPts = show.Pts;
        }

        // The last frame also gets its time on screen. With 248 frames at 25 fps and a stated
        // duration of 10, NextPts is 9.92: playback ends there and the clock is then set to 10.
        // With an unknown duration it ends as soon as the frames run out.
        if (playing && !ended && r.VideoDone && next is null && r.Frames.Count == 0 && (vi.Duration <= 0 || clock >= Math.Min(vi.Duration, NextPts(r, vi)) - 1e-6))
        {
            ended = true;
            playing = false;
            pcm?.Pause();
            if (vi.Duration > 0) clock = vi.Duration;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A run started at 5 with 50 frames queued at 25 fps gives 7. The read is interlocked because
    /// the reader thread raises the count.
    /// </summary>
    static double NextPts(Run r, VideoInfo vi) => r.Start + Interlocked.Read(ref r.Queued) / vi.FrameRate;

    void FeedAudio(Run r)
    {
        if (pcm is null || r.Pcm is null) return;
        var wanted = pcm.FramesWanted;
        if (wanted <= 0) return;
        // FramesWanted counts frames but the buffer holds samples: 480 stereo frames need 960
        // shorts.
        var buffer = new short[wanted * PcmChannels];
        // Whatever is there gets written; the picture's clock is not held for late sound.
        var got = r.Pcm.Read(buffer);
        if (got > 0) pcm.Write(buffer.AsSpan(0, got));
    }

    // ---- decoding ----

    void Probe()
    {
        var psi = new ProcessStartInfo(backend.FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in new[] { "-v", "error", "-protocol_whitelist", protocols, "-show_entries",
                     "stream=codec_type,codec_name,width,height,avg_frame_rate,r_frame_rate,duration,pix_fmt:stream_tags=alpha_mode:format=duration",
                     "-of", "json", input })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained at once. If this one were read only after the other, ffprobe
            // could fill it and block while this thread waits for the JSON to end.
            var errText = p.StandardError.ReadToEndAsync();
            var json = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Fail($"Video '{source}' cannot be opened: {FirstLine(errText.Result)}");
                return;
            }
            var parsed = ParseProbe(json);
            if (parsed is null)
            {
                Fail($"Video '{source}' has no video stream.");
                return;
            }
            var fitted = Fit(parsed, backend.MaxFrameDimension);
            if (fitted != parsed) Log.Info($"Video '{source}' is {parsed.Width}x{parsed.Height}; it is decoded at {fitted.Width}x{fitted.Height}.");
            // Must be set before info: a thread that sees the volatile info then also sees the
            // flag that belongs to it.
            scaled = fitted != parsed;
            info = fitted;
        }
        catch (Win32Exception)
        {
            // Process.Start throws this when the program is not found. The error is set directly
            // rather than through Fail, since ReportMissing does the logging.
            FfmpegVideoBackend.ReportMissing(backend.FfprobePath);
            error = FfmpegVideoBackend.MissingNotice;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or JsonException)
        {
            Fail($"Video '{source}' cannot be probed: {e.Message}");
        }
    }

    /// <summary>The size within <paramref name="max"/> on its longer side, in even numbers as the decoder's scaler wants.</summary>
    internal static VideoInfo Fit(VideoInfo info, int max)
    {
        var side = Math.Max(info.Width, info.Height);
        if (max <= 0 || side <= max) return info;
        // With max 1920, 3840x2160 gives 0.5 and 1920x1080; 4096x1716 gives 0.46875 and a height
        // of 804.375, which becomes 804.
        var f = (double)max / side;
        // The floor of 2 keeps a very thin picture from shrinking to a side of 0.
        static int Even(double v) => Math.Max(2, (int)Math.Round(v / 2) * 2);
        return info with { Width = Math.Min(max, Even(info.Width * f)), Height = Math.Min(max, Even(info.Height * f)) };
    }

    internal static VideoInfo? ParseProbe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        var hasAudio = false;
        if (root.TryGetProperty("streams", out var streams))
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                // The first video stream wins, to match the 0:v:0 that Restart asks ffmpeg for.
                if (type == "video" && video is null) video = s.Clone();
                if (type == "audio") hasAudio = true;
            }
        if (video is not { } v) return null;
        var w = v.TryGetProperty("width", out var we) ? we.GetInt32() : 0;
        var h = v.TryGetProperty("height", out var he) ? he.GetInt32() : 0;
        if (w <= 0 || h <= 0) return null;
        // The rate must end up positive, because frame times are divided by it. An average of 0/0
        // reads as 0, then r_frame_rate is tried, and 30 stands in when neither gives a usable
        // value.
        var rate = Rate(v, "avg_frame_rate");
        if (rate <= 0) rate = Rate(v, "r_frame_rate");
        if (rate <= 0 || rate > 1000) rate = 30;
        var duration = Seconds(v, "duration");
        // Some containers state a length only for the whole file. If that is missing too, 0 stays
        // and means unknown.
        if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Seconds(format, "duration");
        var codec = v.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "" : "";
        var pix = v.TryGetProperty("pix_fmt", out var pf) ? pf.GetString() ?? "" : "";
        // VP8 and VP9 in WebM keep alpha in a separate layer, so their pixel format can read as
        // plain yuv420p and only the tag tells.
        var alpha = pix.StartsWith("yuva", StringComparison.Ordinal) || pix.Contains("rgba", StringComparison.Ordinal) ||
            (v.TryGetProperty("tags", out var tags) && tags.EnumerateObject().Any(tag =>
                tag.Name.Equals("alpha_mode", StringComparison.OrdinalIgnoreCase) && tag.Value.GetString() == "1"));
        return new VideoInfo(w, h, rate, duration, alpha, hasAudio, codec);
    }

    /// <summary>
    /// The rate comes as a fraction in text: 30000/1001 gives about 29.97. A missing or unreadable
    /// value, or a zero denominator, gives 0.
    /// </summary>
    static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num) &&
            double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }

    /// <summary>
    /// The duration comes as text such as 12.480000; a missing or unreadable one gives 0.
    /// </summary>
    static double Seconds(JsonElement e, string name) =>
        e.TryGetProperty(name, out var d) && d.GetString() is { } s &&
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    void Restart(double at)
    {
        // Each reader thread keeps its own Run, so late output of the old decoders cannot enter
        // the new queue.
        StopRun();
        next = null;
        // At -1, Update shows the new run's first frame without waiting for its time, so a seek
        // while paused changes the picture.
        shownPts = -1;
        if (info is not { } vi || error is not null) return;
        var r = new Run(Math.Max(2, backend.FramesAhead)) { Start = at };
        run = r;
        var args = new List<string> { "-v", "error", "-nostdin", "-protocol_whitelist", protocols };
        // Placed before -i, this seeks in the input instead of decoding all that comes before. The
        // invariant culture keeps the decimal point ffmpeg expects: 12.3456 is passed as 12.346.
        if (at > 0) args.AddRange(["-ss", at.ToString("0.###", CultureInfo.InvariantCulture)]);
        // Only the libvpx decoder reads VP9's alpha layer, and it must be named before the input.
        if (vi.Codec == "vp9") args.AddRange(["-c:v", "libvpx-vp9"]);
        args.AddRange(["-i", input, "-map", "0:v:0", "-an", "-sn"]);
        if (scaled) args.AddRange(["-vf", $"scale={vi.Width.ToString(CultureInfo.InvariantCulture)}:{vi.Height.ToString(CultureInfo.InvariantCulture)}"]);
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        r.Video = StartProcess(args, line => r.VideoError = line);
        if (r.Video is null) return;
        // Four bytes per pixel, so 1920x1080 takes 8,294,400. Raw video has no marks between
        // frames; this count alone separates them, so it must match the size ffmpeg puts out.
        var frameBytes = vi.Width * vi.Height * 4;
        new Thread(() => ReadFrames(r, frameBytes, vi.FrameRate)) { IsBackground = true, Name = "Video frames" }.Start();

        if (vi.HasAudio)
        {
            // The output is kept from run to run. If the backend answers null, the video plays
            // without sound and the next Restart asks again.
            pcm ??= audio.OpenPcm(PcmRate, PcmChannels);
            if (pcm is not null)
            {
                pcm.Clear();
                pcm.Volume = volume;
                var a = new List<string> { "-v", "error", "-nostdin", "-protocol_whitelist", protocols };
                if (at > 0) a.AddRange(["-ss", at.ToString("0.###", CultureInfo.InvariantCulture)]);
                a.AddRange(["-i", input, "-map", "0:a:0", "-vn", "-f", "s16le", "-ac", PcmChannels.ToString(CultureInfo.InvariantCulture),
                    "-ar", PcmRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
                r.Audio = StartProcess(a);
                if (r.Audio is not null)
                {
                    // Two seconds of stereo: 48000 * 2 * 2 = 192,000 samples. It must exist before
                    // the thread starts, because ReadPcm writes to it.
                    r.Pcm = new PcmRing(PcmRate * PcmChannels * 2);
                    new Thread(() => ReadPcm(r)) { IsBackground = true, Name = "Video sound" }.Start();
                }
                // Needed when Play came before the output was opened.
                if (playing) pcm.Play();
            }
        }
    }

    Process? StartProcess(List<string> args, Action<string>? lastError = null)
    {
        var psi = new ProcessStartInfo(backend.FfmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi)!;
            var last = "";
            // Reading these lines all along also keeps the error pipe from filling up and blocking
            // ffmpeg.
            p.ErrorDataReceived += (_, e) =>
            {
                // Data is null when the pipe closes; skipping it keeps the last real message.
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                last = e.Data;
                lastError?.Invoke(e.Data);
            };
            p.BeginErrorReadLine();
            p.Exited += (_, _) => { if (p.ExitCode != 0 && last.Length > 0 && !disposed) Log.Warning($"ffmpeg on '{source}': {last}"); };
            p.EnableRaisingEvents = true;
            return p;
        }
        catch (Win32Exception)
        {
            FfmpegVideoBackend.ReportMissing(backend.FfmpegPath);
            error = FfmpegVideoBackend.MissingNotice;
            return null;
        }
    }

    /// <summary>
    /// Runs on its own thread for one run. Raw video carries no times, so each is worked out from
    /// the frame's number: start 5, 25 fps and n = 3 give 5.12.
    /// </summary>
    void ReadFrames(Run r, int frameBytes, double rate)
    {
        try
        {
            var output = r.Video!.StandardOutput.BaseStream;
            long n = 0;
            while (!r.Cancel.IsCancellationRequested)
            {
                if (!spare.TryTake(out var buffer) || buffer.Length != frameBytes) buffer = new byte[frameBytes];
                // A pipe delivers pieces of any size, so this reads on until the frame is whole.
                // Fewer bytes mean the stream has ended, and the partial picture is dropped.
                var got = output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false);
                if (got < frameBytes) break;
                // Waits while the queue is full; cancelling the run ends the wait with the
                // exception caught below.
                r.Frames.Add(new Frame(buffer, r.Start + n / rate), r.Cancel.Token);
                n++;
                Interlocked.Increment(ref r.Queued);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            // Not one frame: the video cannot be decoded. It stops with its notice (decided before
            // the run reads as done) rather than start, and fetch the file, again and again.
            // From the start only: a seek to the very end rightly gives none.
            if (r.Start <= 0 && Interlocked.Read(ref r.Queued) == 0 && !r.Cancel.IsCancellationRequested && !disposed)
            {
                // its last words come with its exit
                try { r.Video?.WaitForExit(2000); }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                // Checked again because a seek or Dispose may have cancelled the run during the
                // wait.
                if (!r.Cancel.IsCancellationRequested)
                    Fail($"Video '{source}' cannot be decoded{(r.VideoError.Length > 0 ? ": " + r.VideoError : ".")}");
            }
            // Set in the finally block so that errors reach it too; without it Update would hold
            // the clock and never report the end.
            r.VideoDone = true;
        }
    }

    static void ReadPcm(Run r)
    {
        var bytes = new byte[8192];
        var samples = new short[bytes.Length / 2];
        try
        {
            var output = r.Audio!.StandardOutput.BaseStream;
            int got;
            while (!r.Cancel.IsCancellationRequested && (got = output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false)) > 0)
            {
                // Two bytes make a sample, so an odd last byte is dropped: 4097 bytes give 2048
                // samples.
                var count = got / 2;
                Buffer.BlockCopy(bytes, 0, samples, 0, count * 2);
                // Waits while the ring is full, which slows the sound decoder to the pace of
                // playback. False means the run is over.
                if (!r.Pcm!.Write(samples.AsSpan(0, count), r.Cancel.Token)) break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException) { }
    }

    void StopRun()
    {
        if (run is not { } r) return;
        run = null;
        // Cancel and Close come first to release threads waiting on a full queue or ring; killing
        // the processes then ends reads that wait on a pipe.
        r.Cancel.Cancel();
        r.Pcm?.Close();
        Kill(r.Video);
        Kill(r.Audio);
        while (r.Frames.TryTake(out var f)) spare.Add(f.Pixels);
    }

    static void Kill(Process? p)
    {
        if (p is null) return;
        // The process may exit between the check and Kill; the catch covers that.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        p.Dispose();
    }

    void Fail(string message)
    {
        // The first message stays; a later failure is neither stored nor logged.
        if (error is not null) return;
        error = message;
        Log.Error(message);
    }

    static string FirstLine(string text)
    {
        var t = text.Trim();
        var nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl];
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before StopRun, so that the killed ffmpeg is not reported as a failure by the exit
        // handler or by ReadFrames.
        disposed = true;
        FfmpegVideoBackend.Closed(this);
        playing = false;
        StopRun();
        pcm?.Dispose();
        pcm = null;
    }
}

/// <summary>A bounded queue of PCM samples between the reader thread and the main thread.</summary>
internal sealed class PcmRing(int capacity)
{
    readonly short[] ring = new short[capacity];
    /// <summary>
    /// head is the oldest sample and count how many are held. With 8 places, head 6 and count 3,
    /// the samples sit at 6, 7 and 0 and the next goes to 1. These change only under the lock on
    /// ring.
    /// </summary>
    int head, count;
    bool closed;

    /// <summary>
    /// Stores all samples, in pieces when room is short. On false, part of them may already be in
    /// the ring.
    /// </summary>
    public bool Write(ReadOnlySpan<short> samples, CancellationToken cancel)
    {
        var i = 0;
        lock (ring)
        {
            // Cancelling sends no pulse, so the wait is cut into 50 ms steps to notice it.
            while (i < samples.Length)
            {
                while (count == ring.Length && !closed && !cancel.IsCancellationRequested) Monitor.Wait(ring, 50);
                if (closed || cancel.IsCancellationRequested) return false;
                while (i < samples.Length && count < ring.Length)
                {
                    ring[(head + count) % ring.Length] = samples[i++];
                    count++;
                }
            }
        }
        return true;
    }

    /// <summary>Takes up to <paramref name="into"/>'s length of samples; never waits.</summary>
    public int Read(Span<short> into)
    {
        lock (ring)
        {
            var n = Math.Min(into.Length, count);
            for (var i = 0; i < n; i++) into[i] = ring[(head + i) % ring.Length];
            head = (head + n) % ring.Length;
            count -= n;
            // Wakes a writer waiting for room.
            Monitor.PulseAll(ring);
            return n;
        }
    }

    public void Close()
    {
        lock (ring)
        {
            // A waiting writer returns false at once, while samples already held can still be
            // read.
            closed = true;
            Monitor.PulseAll(ring);
        }
    }
}
