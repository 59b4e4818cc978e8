using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A found reference image on its scene object; the object's pose is the picture's.</summary>
public sealed class ArTrackedImage : Component
{
    public ulong trackableId;
    public ArReferenceImage? referenceImage;
    public string referenceName = "";
    public Vector2 size;
    public TrackingState trackingState;

    internal void Apply(ArTrackedImageData d, ArReferenceImageLibrary? library)
    {
        trackableId = d.id;
        referenceName = d.referenceName;
        referenceImage ??= library?.Find(d.referenceName);
        size = d.size;
        trackingState = d.trackingState;
        transform.position = d.pose.position;
        transform.rotation = d.pose.rotation;
    }
}
