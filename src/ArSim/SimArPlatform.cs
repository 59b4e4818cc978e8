using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The AR platform of the desktop: a camera moved through a simulated world (by the camera
/// controller, a scripted path or a test), planes found from what the camera sees, and image
/// targets found in the camera's rendered pixels. The camera background is the world's own objects,
/// shown while <see cref="backgroundVisible"/>.
/// </summary>
public sealed class SimArPlatform : IArPlatform, IDisposable
{
    readonly SimPlaneTracker planes;
    readonly SimImageTracker images;
    readonly SimRasterizer rasterizer;
    ArReferenceImageLibrary? library;
    bool imageTracking, methodTold, background;
    double clock;
    float sinceMatch;

    public SimWorld world { get; }
    public SimCameraModel cameraModel { get; }
    public SimPlaneTracker planeTracker => planes;
    public SimImageTracker imageTracker => images;
    /// <summary>The scene objects that draw the world; shown as the camera picture while the background is on.</summary>
    public SceneObject? backgroundRoot { get; set; }

    /// <summary>Where the camera is; a controller or test moves it.</summary>
    public ArPose pose { get; set; } = new(new System.Numerics.Vector3(0, 1.5f, 1.5f), System.Numerics.Quaternion.Identity);
    /// <summary>When set, the camera follows this path by session time instead of <see cref="pose"/>.</summary>
    public Func<double, ArPose>? path { get; set; }

    public bool IsRunning { get; private set; }
    public PlaneDetectionMode requestedPlaneDetection { get; set; } = PlaneDetectionMode.All;
    public ArPose cameraPose => pose;
    public byte[] lastFrame => rasterizer.frame;
    /// <summary>Seconds between camera frames that image tracking looks at (0: every engine frame), as a device camera runs slower than the display.</summary>
    public float imageFrameInterval { get; set; }
    public int framesMatched { get; private set; }

    public SimArPlatform(SimWorld world, SimCameraModel? camera = null, IImageFinder? finder = null)
    {
        this.world = world;
        cameraModel = camera ?? SimCameraModel.Default;
        planes = new SimPlaneTracker(world, cameraModel);
        rasterizer = new SimRasterizer(cameraModel);
        images = new SimImageTracker(finder ?? DefaultFinder(world, cameraModel));
    }

    /// <summary>Feature matching when the native library loads, else the world's poses (logged once).</summary>
    public static IImageFinder DefaultFinder(SimWorld world, SimCameraModel camera)
    {
        if (OrbImageFinder.TryLoad(out var problem)) return new OrbImageFinder(camera);
        Log.Warning($"Image targets: the feature matcher could not load ({problem}); using the world's poster poses with noise instead.");
        return new WorldPoseImageFinder(world, camera);
    }

    public ArReferenceImageLibrary? imageLibrary
    {
        get => library;
        set
        {
            if (ReferenceEquals(library, value)) return;
            library = value;
            images.SetLibrary(value);
        }
    }

    public bool imageTrackingEnabled
    {
        get => imageTracking;
        set
        {
            imageTracking = value;
            if (value && !methodTold)
            {
                methodTold = true;
                Log.Info($"Image targets are found by {images.Finder.method}.");
            }
        }
    }

    public bool backgroundVisible
    {
        get => background;
        set
        {
            background = value;
            if (backgroundRoot is { IsDestroyed: false } root) root.SetActive(value);
        }
    }

    public void Start() => IsRunning = true;
    public void Stop() => IsRunning = false;

    public void Reset()
    {
        planes.Reset();
        images.Reset();
    }

    /// <summary>The camera's picture of the world from its current pose (grey, the camera model's size).</summary>
    public byte[] RenderFrame() => rasterizer.Render(world, pose);

    public void Update(float deltaTime, ArFrameChanges changes)
    {
        if (IsRunning)
        {
            clock += deltaTime;
            if (path is not null) pose = path(clock);
        }
        planes.Step(IsRunning ? deltaTime : 0f, pose, IsRunning ? requestedPlaneDetection : PlaneDetectionMode.None, changes);
        if (!IsRunning || !imageTracking || library is null)
        {
            images.Flush(changes);
            return;
        }
        sinceMatch += deltaTime;
        if (sinceMatch < imageFrameInterval)
        {
            images.Flush(changes);
            return;
        }
        RenderFrame();
        images.Step(sinceMatch, rasterizer.frame, pose, changes);
        sinceMatch = 0;
        framesMatched++;
    }

    public void Dispose() => images.Finder.Dispose();
}
