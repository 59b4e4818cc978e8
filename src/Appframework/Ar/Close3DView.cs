using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The close-up viewer: holds the spawned entity apart from the camera scene, and puts it back as it was.</summary>
public sealed class Close3DView : Component
{
    public Camera? camera;
    public Transform? ObjectHolder;
    public bool FreezeCam;
    public float POIScaleRatio = 0.25f;
    public Vector3 Opos;
    public Quaternion Orot;
    public Vector3 Oscl;
    public Transform? Oparent;
    public SceneObject? closeGo;
    public int BaseOverlayCount;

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
