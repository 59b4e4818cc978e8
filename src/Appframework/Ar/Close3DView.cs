using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The close-up viewer: holds the spawned entity apart from the camera scene, and puts it back as
/// it was. Its camera's orbit (<see cref="CameraOrbit.close3d"/>) holds still while a record is open over it.
/// </summary>
public sealed class Close3DView : Component, IFreezesCamera
{
    public Camera? camera;
    public Transform? ObjectHolder;
    public bool FreezeCam { get; set; }
    public float POIScaleRatio = 0.25f;
    public Vector3 Opos;
    public Quaternion Orot;
    public Vector3 Oscl;
    public Transform? Oparent;
    public SceneObject? closeGo;
    public int BaseOverlayCount;

    /// <summary>How far below the holder an entity stands in the viewer, by the entity's name.</summary>
    public static float YOffsetFor(string entityName)
    {
        ArgumentNullException.ThrowIfNull(entityName);
        return entityName.Contains("DunKelvar", StringComparison.Ordinal) ? -1f : entityName.Contains("DunFeolan", StringComparison.Ordinal) ? -4f : -2f;
    }

    static int OverlayCount => AppManagerBase.Instance?.OverlayedRecords.Count ?? 0;

    protected override void Start() => BaseOverlayCount = OverlayCount;

    // the viewer's camera controls stop while a record is open over it
    protected override void Update() => FreezeCam = OverlayCount > BaseOverlayCount;

    public void GoCloseUp(SceneObject go, float Scale, float Yoffset)
    {
        ArgumentNullException.ThrowIfNull(go);
        closeGo = go;
        var t = go.transform;
        Oparent = t.parent;
        Opos = t.position;
        Orot = t.rotation;
        Oscl = t.localScale;
        t.SetParent(ObjectHolder ?? transform, false);
        t.localPosition = new Vector3(0, Yoffset, 0);
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(Scale);
    }

    public void ExitCloseUp()
    {
        if (!closeGo.IsAlive()) return;
        var t = closeGo.transform;
        t.SetParent(Oparent, false);
        t.position = Opos;
        t.rotation = Orot;
        t.localScale = Oscl;
        closeGo = null;
    }
}
