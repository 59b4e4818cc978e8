namespace Tarnwick.Appframework;

/// <summary>A point on an image map, in the image's pixels.</summary>
[Serializable]
public class AF_PixelPoint
{
    public double X;
    public double Y;
}
