using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>A texture drawn as it is, through a uv rectangle (0..1 texture space, origin top-left).</summary>
public class RawImage : Graphic
{
    [CopyField] Texture? textureV;
    [CopyField] Rect uvRectV = new(0, 0, 1, 1);

    public Texture? texture { get => textureV; set { if (ReferenceEquals(textureV, value)) return; textureV = value; warnedEmpty = false; SetVerticesDirty(); } }
    public Rect uvRect { get => uvRectV; set { if (uvRectV == value) return; uvRectV = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => textureV;

    internal override bool CanDraw()
    {
        if (textureV is not null) return true;
        if (!warnedEmpty)
        {
            warnedEmpty = true;
            Log.Warning($"RawImage '{name}' has no texture; drawn empty");
        }
        return false;
    }

    internal override void PopulateMesh(GraphicMesh m, Rect window, Color c, float scale) => m.AddQuad(window, uvRectV, c, textureV);

    /// <summary>Sizes the rect to the texture's pixels (as canvas units).</summary>
    public void SetNativeSize()
    {
        if (textureV is null || rectTransform is null) return;
        rectTransform.SetSizeWithCurrentAnchors(0, textureV.width * uvRectV.width);
        rectTransform.SetSizeWithCurrentAnchors(1, textureV.height * uvRectV.height);
    }
}
