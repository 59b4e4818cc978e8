/*
 * Assembles a working AR session over the demo room: a headless host, a simulated platform
 * installed in the static ArSession.platform, a camera, an origin with its plane and image
 * managers, and the session last. Each manager's change event appends to a list, and tests read
 * those lists to see what appeared or vanished.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.ArSim.Tests;

/// <summary>A headless host with an AR session over the demo room, recording every planes-changed and images-changed event.</summary>
sealed class SessionRig : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the host exists before the first scene
    /// object is made.
    /// </summary>
    public HeadlessHost Host { get; } = new();
    public SimWorld World { get; }
    public SimArPlatform Platform { get; }
    public ArSession Session { get; }
    public ArPlaneManager Planes { get; }
    public ArTrackedImageManager Images { get; }
    public Camera Camera { get; }
    public List<ArPlanesChangedEventArgs> PlaneEvents { get; } = new();
    public List<ArTrackedImagesChangedEventArgs> ImageEvents { get; } = new();

    public SessionRig(IImageFinder? finder = null, bool imageTracking = false)
    {
        World = Room.Load();
        Platform = new SimArPlatform(World, finder: finder);
        ArSession.platform = Platform;
        Camera = new SceneObject("ARCamera").AddComponent<Camera>();
        var origin = new SceneObject("Origin").AddComponent<ArSessionOrigin>(o => o.camera = Camera);
        Planes = origin.sceneObject.AddComponent<ArPlaneManager>();
        // Subscribed before the session is created, so its first events are recorded too.
        Planes.planesChanged += PlaneEvents.Add;
        Images = origin.sceneObject.AddComponent<ArTrackedImageManager>(m => m.referenceLibrary = Room.Library());
        Images.trackedImagesChanged += ImageEvents.Add;
        Images.enabled = imageTracking;
        Session = new SceneObject("Session").AddComponent<ArSession>(s => s.origin = origin);
    }

    public IEnumerable<ArPlane> Added => PlaneEvents.SelectMany(e => e.added);
    public IEnumerable<ArPlane> Removed => PlaneEvents.SelectMany(e => e.removed);

    public void Dispose()
    {
        // The platform goes first, while the host is still alive.
        Platform.Dispose();
        Host.Dispose();
    }
}
