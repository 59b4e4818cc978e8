using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>Sizes a found picture's outline to the picture and shows it only while the picture is tracked.</summary>
sealed class TrackedImageOutline : Component
{
    public Transform? frame;

    protected override void LateUpdate()
    {
        if (frame is null || GetComponent<ArTrackedImage>() is not { } image) return;
        frame.localScale = new Vector3(image.size.X, 1, image.size.Y);
        var tracked = image.trackingState == TrackingState.Tracking;
        if (frame.sceneObject.activeSelf != tracked) frame.sceneObject.SetActive(tracked);
    }
}
