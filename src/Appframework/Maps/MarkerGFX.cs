using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>The textured quad of a marker: its picture and its place in the draw order.</summary>
public class MarkerGFX : Component
{
    public MarkerLook? meshRenderer;

    MarkerLook? Look => meshRenderer.IsAlive() ? meshRenderer : meshRenderer = GetComponent<MarkerLook>() ?? GetComponentInChildren<MarkerLook>(true);

    public Texture? texture
    {
        get => Look?.texture;
        set
        {
            if (Look is not { } look) return;
            look.texture = value;
            MapManager.instance?.map?.MarkDirty();
        }
    }

    /// <summary>Draws the quad later (higher) or earlier than others by <paramref name="RenderQueueOffset"/>.</summary>
    public void SetRenderQueueAdjust(int RenderQueueOffset)
    {
        if (Look is { } look) look.drawOrderOffset += RenderQueueOffset;
    }
}
