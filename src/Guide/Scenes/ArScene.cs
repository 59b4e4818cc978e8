using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.ArSim;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// Developer scene "ar": the AR view over the simulated room. The session finds the floor, table
/// and walls as they come into view and finds the posters from the camera's pixels; once the floor
/// is large enough the stone cross from the demo bundle stands on it, with the see-through ghost
/// video beside it. W/A/S/D and Q/E move, the arrows and a right-button drag look around, R starts a
/// new session; C or a click on the placed entity opens the close-up viewer, F the free fly camera.
/// <c>--scene ar planes</c> only finds planes; <c>--scene ar poster</c> starts facing a poster and places
/// the cross on it; <c>--scene ar compass</c> places it ahead once the visitor faces north-north-west.
/// </summary>
public sealed class ArScene : IGuideScene
{
    public const int WorldLayer = 8;

    public string Name => "ar";

    public void Build(Scene scene, GuideContext context)
    {
        var content = context.ContentFolder ?? EmbeddedServer.FindDemoContent() ?? "content/demo";
        var media = Path.Combine(content, "tarnwick", "media");
        var args = context.Options.SceneArgs;
        var parts = Build(Path.Combine(content, "tarnwick", "ar", "ar-room.glb"), Path.Combine(media, "ar"), Path.Combine(media, "bundles", "stone-cross.bundle"), Path.Combine(media, "video", "abbey-ghost.webm"));
        parts.director.placeEntities = !args.Contains("planes");
        if (args.Contains("poster"))
        {
            parts.platform.pose = SimCameraController.LookingAt(new Vector3(-1.05f, 1.45f, -1.45f), new Vector3(-1.2f, 1.45f, -2.5f));
            // the cross is placed on the poster by the demo's placement reference for it
            parts.director.posterPlacement = PlacementReferences(Path.Combine(content, "tarnwick", "published"), null);
        }
        else if (args.Contains("compass"))
        {
            // the cross stands ahead of the visitor once they face north-north-west, by the demo's compass placement
            PlacementReferences(Path.Combine(content, "tarnwick", "published"), null);
            parts.director.compassPlacement = AppPlatform.Current.Feature<IPlacementReferences>()!.Init(Records.PlacementReferenceTemplate.CompassRecordId);
            parts.director.aligner = AlignerPanel();
        }
    }

    /// <summary>
    /// The placement reference of the poster, read from the demo's published document through its
    /// template; null (placed at the poster's own pose) when the document is missing.
    /// </summary>
    public static LORS? PlacementReferences(string publishedFolder, Transform? holder)
    {
        var file = Path.Combine(publishedFolder, AR_Manager.PlacementReferenceType + ".json");
        var template = Records.PlacementReferenceTemplate.Build(holder ?? new SceneObject("Templates").transform);
        var registry = APIWorkspace.UITemplates ?? new AFUITemplates();
        registry.Templates = [.. registry.Templates.Where(t => t?.TemplateType() != AR_Manager.PlacementReferenceType), template];
        APIWorkspace.UITemplates = registry;
        if (AppPlatform.Current.Feature<IPlacementReferences>() is null) AppPlatform.Current.SetFeature<IPlacementReferences>(new PlacementReferences());
        if (!File.Exists(file))
        {
            Log.Warning("No placement references in " + publishedFolder);
            return null;
        }
        registry.UpdateTemplatesRecordsRuntime(File.ReadAllText(file));
        return AppPlatform.Current.Feature<IPlacementReferences>()!.Init(Records.PlacementReferenceTemplate.PosterRecordId);
    }

    /// <summary>The scene's parts, for the scene itself, its tests and the bench.</summary>
    public sealed record Parts(SimArPlatform platform, AR_Manager manager, ArSceneDirector director, Camera camera);

    /// <summary>The simulated AR world under an AR manager driven by <paramref name="ui"/>: the app's AR UI, or the developer scene's own.</summary>
    public sealed record World(SimArPlatform platform, AR_Manager manager, Camera camera, ArReferenceImageLibrary library);

    /// <param name="worldFile">The room the simulated camera moves through (the desktop's stand-in for a camera, not content).</param>
    /// <param name="postersFolder">The image targets' pictures, one PNG per poster name.</param>
    public static Parts Build(string worldFile, string postersFolder, string? bundlePath, string? ghostVideo)
    {
        var world = BuildWorld(worldFile, postersFolder, ghostVideo, new DeskArUi());
        var director = world.manager.sceneObject.AddComponent<ArSceneDirector>(d =>
        {
            d.manager = world.manager;
            d.platform = world.platform;
            d.cross = CrossEntity(bundlePath);
            d.status = StatusText();
        });
        var statusBar = SceneObject.Find("ArCanvas");
        var photos = ArPhotoPanel.Build(statusBar);
        var arRoot = world.manager.sceneObject;
        CloseUp(arRoot, world.manager, statusBar, photos, world.camera);
        arRoot.AddComponent<DeskFlyCamera>(f =>
        {
            f.fly = DeskFlyCamera.Build(world.camera);
            f.deviceCamera = world.camera;
            f.deviceControls = [world.camera.GetComponent<SimCameraController>()];
        });
        return new Parts(world.platform, world.manager, director, world.camera);
    }

    public static World BuildWorld(string worldFile, string postersFolder, string? ghostVideo, IArUi ui)
    {
        var worldRoot = Model.Load(worldFile) ?? new SceneObject("ArRoom");
        foreach (var t in worldRoot.GetComponentsInChildren<Transform>(includeInactive: true)) t.sceneObject.layer = WorldLayer;
        var world = SimWorld.FromModel(worldRoot);
        var library = new ArReferenceImageLibrary
        {
            name = "Demo posters",
            images = DemoRoom.PosterLayouts
                .Select(p => new ArReferenceImage { name = p.name, width = p.size.X, texture = Texture2D.FromFile(Path.Combine(postersFolder, p.name + ".png")) })
                .Where(i => i.texture is not null).ToList(),
        };
        // The device camera's 30 frames a second: image tracking looks at every other display frame.
        var platform = new SimArPlatform(world) { backgroundRoot = worldRoot, imageFrameInterval = 1f / 30f };
        platform.pose = SimCameraController.LookingAt(new Vector3(0.3f, 1.45f, 1.9f), new Vector3(0.1f, 0, -0.2f));
        ArSession.platform = platform;
        DeviceCompass.Source = new SimCompass(platform);
        Runtime.Quitting += platform.Dispose;

        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.intensity = 0.55f);
        sun.transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.45f);

        // The AR camera draws the AR content over the camera picture, which a second camera draws
        // from the same pose: the simulated world stands in for the device camera's feed.
        var camera = new SceneObject("ARCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.Depth;
            c.cullingMask = ~(1 << WorldLayer);
            c.fieldOfView = platform.cameraModel.verticalFovDegrees;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 50f;
        });
        new SceneObject("CameraPicture", camera.transform).AddComponent<Camera>(c =>
        {
            c.depth = -1;
            c.cullingMask = 1 << WorldLayer;
            c.backgroundColor = new Color(0.05f, 0.05f, 0.06f);
            c.fieldOfView = platform.cameraModel.verticalFovDegrees;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 50f;
        });
        camera.sceneObject.AddComponent<SimCameraController>(c => c.platform = platform);
        var background = camera.sceneObject.AddComponent<ArCameraBackground>();

        var arRoot = new SceneObject("AR");
        var origin = arRoot.AddComponent<ArSessionOrigin>(o => o.camera = camera);
        var planeManager = arRoot.AddComponent<ArPlaneManager>(m => m.planePrefab = PlanePrefab());
        var imageManager = arRoot.AddComponent<ArTrackedImageManager>(m =>
        {
            m.referenceLibrary = library;
            m.trackedImagePrefab = ImageOutlinePrefab();
        });
        var session = arRoot.AddComponent<ArSession>(s => s.origin = origin);
        session.enabled = false;
        var manager = arRoot.AddComponent<AR_Manager>(m =>
        {
            m.arUIManager = ui;
            m.arSession = session;
            m.arSessionOrigin = origin;
            m.arPlaneMan = planeManager;
            m.arTrackedImageMan = imageManager;
            m.ARBGRender = background;
            m.ImageTargetLib = library;
        });
        // Built-in models stand in where no bundle is downloaded.
        if (ghostVideo is not null)
        {
            Resources.Register("AR/AbbeyGhost", () => ARVideoCharModel.Create(ghostVideo, 0.9f, 4f / 3f, "AbbeyGhost"));
            arRoot.AddComponent<AR_EntityPrebundle>(p => p.EntityPrebundles = [new AR_EntityPrebundle.Prebundle { RecordEntryName = "abbey-ghost", PrefabNameResources = "AR/AbbeyGhost" }]);
        }
        return new World(platform, manager, camera, library);
    }

    /// <summary>The close-up viewer on the placed entity: a click on it, the "Close-up" button or C.</summary>
    static void CloseUp(SceneObject arRoot, AR_Manager manager, SceneObject? statusBar, PhotoCapture photos, Camera camera)
    {
        var canvas = SceneObject.CreateUI("CloseUpCanvas").AddComponent<Canvas>(c => c.sortingOrder = 110);
        CloseUpLauncher? launcher = null;
        var (open, exit) = CloseUpLauncher.Buttons(canvas.transform, () => launcher);
        launcher = arRoot.AddComponent<CloseUpLauncher>(l =>
        {
            l.manager = manager;
            l.viewerTemplate = CloseUpViewer.Build(1 << WorldLayer);
            l.arCameras = [camera, .. camera.GetComponentsInChildren<Camera>().Where(c => c != camera)];
            l.openButton = open;
            l.exitButton = exit;
            l.hideWhileOpen = [statusBar, photos.sceneObject];
        });
    }

    /// <summary>The object each detected plane becomes: the plane visuals of the app on a feathered material.</summary>
    static SceneObject PlanePrefab()
    {
        var prefab = new SceneObject("PlanePrefab");
        prefab.SetActive(false);
        prefab.AddComponent<MeshFilter>();
        prefab.AddComponent<MeshRenderer>(r => r.sharedMaterial = ArShaders.NewFeatheredPlane(GridTexture()));
        prefab.AddComponent<MeshCollider>();
        prefab.AddComponent<ArPlane>();
        prefab.AddComponent<ArPlaneMeshVisualizer>();
        prefab.AddComponent<AR_FeatheredPlaneMeshVisualizer>();
        prefab.AddComponent<AR_PlaneVisibilityManager>();
        prefab.AddComponent<AR_PlaneColliderDisable>();
        return prefab;
    }

    /// <summary>Dots a tenth of a metre apart: the texture spans one metre, as the plane's texture coordinates are metres.</summary>
    static Texture2D GridTexture()
    {
        const int size = 320, cell = 32;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x % cell - cell / 2 + 0.5f, dy = y % cell - cell / 2 + 0.5f;
                var a = Math.Clamp(3.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255);
            }
        return new Texture2D(size, size, px) { name = "Plane dots", wrapMode = TextureWrapMode.Repeat };
    }

    static SceneObject ImageOutlinePrefab()
    {
        var prefab = new SceneObject("ImageOutline");
        prefab.SetActive(false);
        prefab.AddComponent<ArTrackedImage>();
        prefab.AddComponent<AR_ImageTargetProxyAnchor>();
        var frame = new SceneObject("Frame", prefab.transform);
        frame.AddComponent<MeshFilter>(f => f.sharedMesh = OutlineMesh());
        frame.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(MaterialShading.Unlit) { name = "Image outline", color = new Color(0.2f, 1f, 0.5f, 0.9f), transparent = true, doubleSided = true });
        prefab.AddComponent<TrackedImageOutline>(o => o.frame = frame.transform);
        return prefab;
    }

    /// <summary>A unit square ring in the XZ plane, 4% wide, raised a millimetre off the picture.</summary>
    static Mesh OutlineMesh()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Bar(float x0, float z0, float x1, float z1)
        {
            var s = verts.Count;
            verts.AddRange([new(x0, 0.001f, z0), new(x0, 0.001f, z1), new(x1, 0.001f, z1), new(x1, 0.001f, z0)]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        const float w = 0.04f;
        Bar(-0.5f, -0.5f, 0.5f, -0.5f + w);
        Bar(-0.5f, 0.5f - w, 0.5f, 0.5f);
        Bar(-0.5f, -0.5f, -0.5f + w, 0.5f);
        Bar(0.5f - w, -0.5f, 0.5f, 0.5f);
        var m = new Mesh { name = "Outline", vertices = [.. verts] };
        m.triangles = [.. tris];
        m.RecalculateNormals();
        return m;
    }

    static AR_Entity? CrossEntity(string? bundlePath)
    {
        if (bundlePath is null || AssetBundle.LoadFromFile(bundlePath) is not { } bundle) return null;
        if (bundle.LoadAsset<SceneObject>(bundle.GetAllAssetNames()[0]) is not { } template) return null;
        template.transform.localScale = new Vector3(0.3f);
        return template.GetComponent<AR_Entity>() ?? template.AddComponent<AR_Entity>(e =>
        {
            e.orientation = Alignment.HorizontalUp;
            e.spawnPosition = SpawnPosition.DistanceFromCam;
            e.spawnLook = SpawnLook.AtCam;
            e.SpawnBestDistanceFromCam = 1.9f;
            e.minimumPlaneSize = 1f;
            e.scale = new Vector3(0.3f);
        });
    }

    /// <summary>The compass aligner's panel: a needle at the foot of the screen that turns green when the heading is held.</summary>
    internal static FaceDirectionOrrin AlignerPanel()
    {
        var canvas = SceneObject.CreateUI("AlignCanvas").AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Aligner", canvas.transform).rectTransform!;
        panel.anchorMin = new Vector2(0.5f, 0);
        panel.anchorMax = new Vector2(0.5f, 0);
        panel.pivot = new Vector2(0.5f, 0);
        panel.sizeDelta = new Vector2(360, 420);
        panel.anchoredPosition = new Vector2(0, 200);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        panel.sceneObject.AddComponent<Image>(i => { i.color = new Color(0, 0, 0, 0.7f); i.raycastTarget = false; });
        var needle = SceneObject.CreateUI("Needle", panel).rectTransform!;
        needle.sizeDelta = new Vector2(40, 260);
        needle.anchoredPosition = new Vector2(0, 40);
        needle.sceneObject.AddComponent<Image>(i => i.raycastTarget = false);
        var hint = SceneObject.CreateUI("Hint", panel).rectTransform!;
        hint.anchorMin = Vector2.Zero;
        hint.anchorMax = new Vector2(1, 0);
        hint.pivot = new Vector2(0.5f, 0);
        hint.sizeDelta = new Vector2(0, 80);
        hint.sceneObject.AddComponent<Text>(t =>
        {
            t.fontSize = 26;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            t.text = "Turn until the needle points up";
        });
        var instruction = hint.sceneObject.AddComponent<CanvasGroup>();
        return panel.sceneObject.AddComponent<FaceDirectionOrrin>(o =>
        {
            o.AlignCG = group;
            o.AlignCompassRect = needle;
            o.StandardInstruction = instruction;
        });
    }

    static Text StatusText()
    {
        var canvas = SceneObject.CreateUI("ArCanvas").AddComponent<Canvas>();
        var bar = SceneObject.CreateUI("StatusBar", canvas.transform).rectTransform!;
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = Vector2.One;
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, 185);
        bar.sceneObject.AddComponent<Image>(i => { i.color = new Color(0, 0, 0, 0.45f); i.raycastTarget = false; });
        var text = SceneObject.CreateUI("Status", bar).rectTransform!;
        text.SetFill(30, 10, 30, 10);
        return text.sceneObject.AddComponent<Text>(t =>
        {
            t.fontSize = 30;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        });
    }
}
