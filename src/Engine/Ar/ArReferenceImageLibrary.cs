namespace Tarnwick.Engine;

/// <summary>The set of pictures an image-tracking session looks for.</summary>
public sealed class ArReferenceImageLibrary
{
    public string name = "";
    public List<ArReferenceImage> images = new();

    public int count => images.Count;
    public ArReferenceImage? Find(string imageName) => images.Find(i => i.name == imageName);
}
