using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>A texture drawn as it is, through a uv rectangle (0..1 texture space, origin top-left).</summary>
public class RawImage : Graphic
{
    [CopyField] Texture? textureV;
    [CopyField] Rect uvRectV = new(0, 0, 1, 1);
    [CopyField] bool preserveAspectV;
    int shownWidth, shownHeight;

    public Texture? texture { get => textureV; set { if (ReferenceEquals(textureV, value)) return; textureV = value; warnedEmpty = false; SetVerticesDirty(); } }
    public Rect uvRect { get => uvRectV; set { if (uvRectV == value) return; uvRectV = value; SetVerticesDirty(); } }
    /// <summary>Draws the texture as large as fits in the rect at its own aspect ratio (a video, a photo of any shape), centred by the pivot.</summary>
    public bool preserveAspect { get => preserveAspectV; set { if (preserveAspectV == value) return; preserveAspectV = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => textureV;

    internal override bool CanDraw()
    {
        if (textureV is not null)
        {
            // a texture can change size in place (a video's first frame): the fitted quad follows
            if (preserveAspectV && (textureV.width != shownWidth || textureV.height != shownHeight))
            {
                shownWidth = textureV.width;
                shownHeight = textureV.height;
                SetVerticesDirty();
            }
            return true;
        }
        if (!warnedEmpty)
        {
            warnedEmpty = true;
            Log.Warning($"RawImage '{name}' has no texture; drawn empty");
        }
        return false;
    }

    internal override void PopulateMesh(GraphicMesh m, Rect window, Color c, float scale)
    {
        var r = window;
        if (preserveAspectV && textureV is { width: > 0, height: > 0 } t && uvRectV.width > 0 && uvRectV.height > 0)
            r = Image.FitAspect(window, t.width * uvRectV.width / (t.height * uvRectV.height), rectTransform?.pivot ?? new System.Numerics.Vector2(0.5f, 0.5f));
        m.AddQuad(r, uvRectV, c, textureV);
    }

    /// <summary>Sizes the rect to the texture's pixels (as canvas units).</summary>
    public void SetNativeSize()
    {
        if (textureV is null || rectTransform is null) return;
        rectTransform.SetSizeWithCurrentAnchors(0, textureV.width * uvRectV.width);
        rectTransform.SetSizeWithCurrentAnchors(1, textureV.height * uvRectV.height);
    }
}
