using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Runs the command lists of the drawing textures a frame shows into their render targets, before
/// anything else is drawn, and only those whose list changed since it last ran.
/// </summary>
internal sealed class DrawingTextureRenderer(GpuTextures textures, UIRenderer ui)
{
    readonly HashSet<DrawingTexture> seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many times a list was run into its target.</summary>
    public int Renders { get; private set; }

    public void Prepare(DrawList frame)
    {
        seen.Clear();
        foreach (var batch in frame.Batches)
        {
            if (batch.Texture is not DrawingTexture dt || !seen.Add(dt)) continue;
            if (textures.Resolve(dt) is not { IsTarget: true } e || e.DrawnVersion == dt.Version) continue;
            ui.DrawInto(dt.Commands, e.Target, dt.width, dt.height, dt.clearColor);
            e.DrawnVersion = dt.Version;
            Renders++;
        }
    }
}
