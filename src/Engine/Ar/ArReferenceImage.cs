namespace Tarnwick.Engine;

/// <summary>A picture the session should find: a name, the picture and its printed width in metres.</summary>
public sealed class ArReferenceImage
{
    public string name = "";
    public Texture2D? texture;
    /// <summary>Physical width in metres; the height follows the picture's aspect.</summary>
    public float width = 0.3f;

    public float height => texture is { width: > 0 } t ? width * t.height / t.width : width;
}
