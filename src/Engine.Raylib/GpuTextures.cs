/*
 * Maps each engine texture to one GPU entry and brings it up to date whenever it is asked for.
 * Resolve is the centre: Get and Target go through it, and it uploads pixels, builds a render
 * target or reapplies sampling when the entry differs from the texture. Each call also stamps the
 * entry with the current frame, and EndFrame uses those stamps to find entries to free. The calls
 * reach the graphics library directly, so they belong on the thread that owns the window, while
 * that window exists.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, made lazily on the window thread. Pixels go up premultiplied by
/// alpha (the whole renderer blends premultiplied, so filtered and cached edges stay clean), again
/// when a texture's <see cref="Texture.Version"/> changes, and are freed when unused for a while.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>
    /// Width, Height and Version record what was last sent to the GPU; Resolve compares them with
    /// the source to decide whether work is due.
    /// </summary>
    internal sealed class Entry
    {
        public Texture Source = null!;
        public Raylib_cs.Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Width, Height, Version = -1, LastUsed;
        /// <summary>For a drawing texture: the version whose commands are in the target.</summary>
        public int DrawnVersion = -1;
        /// <summary>
        /// SamplingApplied goes false whenever a new GPU texture is made, because filter and wrap
        /// belong to the GPU object and have to be set again on it.
        /// </summary>
        public bool FilterPoint, SamplingApplied;
        /// <summary>Every pixel of the upload is opaque: drawn without blending where nothing else is see-through.</summary>
        public bool Opaque;
        public TextureWrapMode Wrap;
    }

    /// <summary>
    /// Keyed by identity, so two textures with equal contents still get separate entries.
    /// </summary>
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly int evictAfterFrames;
    int frame;

    public int Uploads { get; private set; }
    public int Count => entries.Count;

    public GpuTextures(int evictAfterFrames = 600) => this.evictAfterFrames = evictAfterFrames;

    /// <summary>The GPU texture for <paramref name="t"/>, uploading or re-uploading as needed; id 0 when it cannot be made.</summary>
    public Raylib_cs.Texture2D Get(Texture t) => Resolve(t)?.Texture ?? default;

    /// <summary>
    /// Returns null while the entry has no GPU texture, so callers can skip the draw. The entry
    /// itself stays in the table either way.
    /// </summary>
    public Entry? Resolve(Texture t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry { Source = t };
            entries[t] = e;
            t.GpuHandle = e;
        }
        e.LastUsed = frame;
        switch (t)
        {
            case Engine.Texture2D cpu:
                if (e.Version != cpu.Version || e.Width != cpu.width || e.Height != cpu.height) Upload(e, cpu);
                break;
            case Engine.RenderTexture rt:
                // Targets are compared by size alone, since their content is drawn on the GPU and
                // a version change does not call for a new target.
                if (!e.IsTarget || e.Width != rt.width || e.Height != rt.height) MakeTarget(e, rt);
                break;
            case Engine.DrawingTexture dt:
                if (!e.IsTarget || e.Width != dt.width || e.Height != dt.height) MakeTarget(e, dt);
                break;
        }
        if (e.Texture.Id != 0 && (!e.SamplingApplied || e.FilterPoint != t.filterPoint || e.Wrap != t.wrapMode)) ApplySampling(e, t);
        return e.Texture.Id == 0 ? null : e;
    }

    /// <summary>The render target behind an engine render texture (a camera's output).</summary>
    public RenderTexture2D? Target(Engine.RenderTexture rt) => Resolve(rt) is { IsTarget: true } e ? e.Target : null;

    void Upload(Entry e, Engine.Texture2D cpu)
    {
        var pixels = Premultiplied(cpu.Pixels);
        // Premultiplied hands back the very same array when no pixel is see-through, so identity
        // answers the question without a second scan.
        e.Opaque = ReferenceEquals(pixels, cpu.Pixels);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                // With an unchanged size the pixels are replaced in place, which keeps the texture
                // id and its sampling; otherwise the old object is freed and a new one is made.
                if (e.Texture.Id != 0 && !e.IsTarget && e.Width == cpu.width && e.Height == cpu.height)
                {
                    RL.UpdateTexture(e.Texture, p);
                }
                else
                {
                    Free(e);
                    var id = Rlgl.LoadTexture(p, cpu.width, cpu.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Texture = new Raylib_cs.Texture2D { Id = id, Width = cpu.width, Height = cpu.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (id == 0) Log.Error($"Texture '{cpu.name}' ({cpu.width}x{cpu.height}) could not be uploaded.");
                    e.SamplingApplied = false;
                }
            }
        }
        e.IsTarget = false;
        e.Width = cpu.width;
        e.Height = cpu.height;
        // Recorded even when the upload gave id 0, so a failed texture is not tried again until
        // its version or size changes.
        e.Version = cpu.Version;
        cpu.GpuVersion = cpu.Version;
        Uploads++;
    }

    void MakeTarget(Entry e, Texture rt)
    {
        // Free also clears IsTarget, so after either early return below the next Resolve tries
        // again.
        Free(e);
        if (rt.width <= 0 || rt.height <= 0) return;
        e.Target = RL.LoadRenderTexture(rt.width, rt.height);
        if (!RL.IsRenderTextureValid(e.Target))
        {
            Log.Error($"Render texture '{rt.name}' ({rt.width}x{rt.height}) could not be made.");
            e.Target = default;
            return;
        }
        e.Texture = e.Target.Texture;
        e.IsTarget = true;
        e.Width = rt.width;
        e.Height = rt.height;
        e.Version = rt.Version;
        // Marks a drawing texture's commands as not yet run, so DrawingTextureRenderer fills the
        // new target.
        e.DrawnVersion = -1;
        e.SamplingApplied = false;
        // A new target's content is undefined; clearing it to transparent keeps stray memory from
        // showing before the first draw.
        RL.BeginTextureMode(e.Target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.EndTextureMode();
        rt.GpuVersion = rt.Version;
    }

    static void ApplySampling(Entry e, Texture t)
    {
        RL.SetTextureFilter(e.Texture, t.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Texture, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.FilterPoint = t.filterPoint;
        e.Wrap = t.wrapMode;
        e.SamplingApplied = true;
    }

    /// <summary>
    /// Scales rgb by alpha, adding 127 so that the division rounds to nearest: 200 at alpha 128
    /// gives (25600 + 127) / 255 = 100. Expects four bytes per pixel with alpha last, and leaves
    /// the source array unchanged.
    /// </summary>
    static byte[] Premultiplied(byte[] src)
    {
        var opaque = true;
        for (var i = 3; i < src.Length; i += 4)
            if (src[i] != 255) { opaque = false; break; }
        if (opaque) return src;
        var dst = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    /// <summary>Advances the frame count and frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps once in 60 frames. With the default limit of 600, an entry last used in frame 10
        // survives the sweep at 600 (590 frames) and goes at 660 (650 frames).
        if (frame % 60 != 0) return;
        List<Texture>? stale = null;
        foreach (var (t, e) in entries)
            if (frame - e.LastUsed > evictAfterFrames) (stale ??= new()).Add(t);
        if (stale is null) return;
        foreach (var t in stale) Forget(t);
    }

    void Forget(Texture t)
    {
        if (!entries.Remove(t, out var e)) return;
        Free(e);
        // The handle is cleared only if it still points to this entry, so one set by another owner
        // is left alone.
        if (ReferenceEquals(t.GpuHandle, e)) t.GpuHandle = null;
        t.GpuVersion = -1;
    }

    static void Free(Entry e)
    {
        // A target's colour texture is the same object as e.Texture and is released with the
        // target, so unloading both would free it twice.
        if (e.IsTarget && e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Target = default;
        e.Texture = default;
        e.IsTarget = false;
        e.Version = -1;
    }

    public void Dispose()
    {
        foreach (var t in entries.Keys.ToArray()) Forget(t);
    }
}
