/*
 * Keeps an in-scene button readable from the camera and links it to a record. Start registers it
 * with the entity above it, and Update recomputes its rotation, size and fade through
 * CheckDisplay. That fade also decides whether a direct tap counts. ButtonClicked resolves the
 * link by Link_InternalName among the AR manager's reference links, stores the record as
 * collected, opens it and then raises OnClicked; a hard-wired button raises only the event.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A button inside an entity model: faces the camera, grows and fades with distance, and opens
/// the AR item's record link of the same call name when tapped, marking it as collected.
/// </summary>
public sealed class AR_ButtonShowTemplateRecord : Component
{
    public bool isHardwired;
    public string HardwiredCat = "";
    public string HardwiredName = "";
    public string Link_InternalName = "";
    public Button? Button;
    public float CamDistanceScaleRatio = 0.5f;
    /// <summary>
    /// Compared with the distance after scaling, not the distance itself. With the default ratio of
    /// 0.5, the button is fully visible up to 2 units away and gone from 10.
    /// </summary>
    public Vector2 MinMaxDistanceAlpha = new(1, 5);
    public bool RegisterWithEntity = true;
    public bool Visited;
    public Image?[] ColourItems = [];
    public Color Color_NotVisited = Color.white;
    public Color Color_Visited = new(0.3f, 0.8f, 0.4f, 1f);
    public CanvasGroup? CG;
    public readonly UIEvent OnClicked = new();
    [NonSerialized] public AF_RecordLink? link;

    /// <summary>
    /// Remembered from Start, so that OnDestroy unregisters from the same entity.
    /// </summary>
    AR_Entity? owner;

    /// <summary>
    /// Null where the platform offers no store; marks are then neither read nor saved.
    /// </summary>
    static ICollectableStore? Store => AppPlatform.Current.Feature<ICollectableStore>();

    protected override void Start()
    {
        CG ??= GetComponent<CanvasGroup>();
        Button ??= GetComponent<Button>();
        CheckDisplay();
        if (Button is null) Log.Info("No Button Assigned On " + name);
        else Button.onClick.AddListener(() => ButtonClicked(false));
        if (RegisterWithEntity)
        {
            owner = GetComponentInParent<AR_Entity>();
            owner?.RegisterPOIButton(this);
        }
        isCollected();
    }

    protected override void OnDestroy() => owner?.UnregisterPOiButton(this);

    protected override void Update() => CheckDisplay();

    /// <summary>The current fade, from the distance to the viewing camera.</summary>
    public float Alpha => CG?.alpha ?? 1f;

    public void CheckDisplay()
    {
        var m = AR_Manager.instance;
        if (m is null)
        {
            // At alpha 0 direct taps are ignored too, since ButtonClicked checks the fade.
            if (CG is not null) CG.alpha = 0;
            return;
        }
        var ui = m.arUIManager as AR_UIManager;
        Camera? cam;
        float ratio;
        // While the close 3D view is open, distance and direction come from its own camera and
        // ratio.
        if (ui is { Close3DView: true, Close3DScript: { } viewer })
        {
            cam = viewer.camera;
            ratio = viewer.POIScaleRatio;
        }
        else
        {
            cam = m.ArCamera;
            ratio = CamDistanceScaleRatio;
        }
        if (cam is null) return;
        var s = Vector3.Distance(transform.position, cam.transform.position) * ratio;
        transform.rotation = MathUtil.LookRotation(-cam.transform.forward, cam.transform.up);
        // Scale grows in step with distance, which offsets perspective and keeps the size on
        // screen about the same.
        transform.localScale = new Vector3(s);
        var (x, y) = (MinMaxDistanceAlpha.X, MinMaxDistanceAlpha.Y);
        // At 6 units and ratio 0.5, s is 3, so alpha is 1 - (3 - 1) / 4 = 0.5. Equal limits would
        // divide by zero and mean no fading.
        var alpha = x == y ? 1f : 1f - Math.Clamp((s - x) / (y - x), 0f, 1f);
        if (CG is not null) CG.alpha = alpha;
    }

    public AF_RecordLink? GetLink()
    {
        // Overwrites the stored link even when nothing matches, so the field can become null
        // again.
        link = AR_Manager.instance?.AR_RefLinks.Find(l => l.IsAlive() && l.content.InternalCallName == Link_InternalName);
        return link;
    }

    /// <summary>The link entry to open: the one in the visitor's language when it names a template, else the first.</summary>
    public static RecordItem? ChooseEntry(AF_RecordLink link, bool log)
    {
        ArgumentNullException.ThrowIfNull(link);
        var entries = link.content.Link;
        if (entries is not { Length: > 0 }) return null;
        var lang = APIWorkspace.LanguageIndx;
        if (lang >= 0 && lang < entries.Length && entries[lang]?.Record is { Template_Name.Length: > 0 } localised)
        {
            if (log) Log.Info("trying language link??");
            return localised;
        }
        // Returned even without a template name, so callers must check for that.
        var first = entries[0]?.Record;
        if (log && first is not null) Log.Info("normallink" + first.Template_Name + "   recid:" + first.id);
        return first;
    }

    /// <summary>
    /// Also refreshes Visited and the colours. Without a store or a usable link, Visited keeps its
    /// last value.
    /// </summary>
    public bool isCollected()
    {
        var m = AR_Manager.instance;
        if (m is { AR_RefLinks.Count: > 0 } && link is null) GetLink();
        if (Store is { } store && link is not null && ChooseEntry(link, false) is { } entry)
            Visited = store.IsCollected(null, entry.id, m?.TemplateRef?.CollectionName);
        SortCollectedColor();
        return Visited;
    }

    public void SortCollectedColor()
    {
        foreach (var i in ColourItems)
        {
            if (i is not null) i.color = Visited ? Color_Visited : Color_NotVisited;
        }
    }

    public void ButtonClicked(bool ignorevisability)
    {
        Log.Info("Tapped RADIO POI");
        // With the default limits, alpha falls below 0.33 once the button is more than about 7.4
        // units away. The list passes true, so distance doesn't matter there.
        if (!ignorevisability && Alpha < 0.33f) return;
        // A hard-wired button has no link to look for: it works whether or not the item has reference links.
        if (isHardwired)
        {
            Log.Warning("Hardwired POI");
            OnClicked.Invoke();
            return;
        }
        var m = AR_Manager.instance;
        if (m is { AR_RefLinks.Count: > 0 })
        {
            link ??= GetLink();
            if (link is not null)
            {
                // Without an entry the tap ends here: nothing is collected or opened, and
                // OnClicked isn't raised.
                if (ChooseEntry(link, true) is not { } entry)
                {
                    Log.Info("Could not find link with name " + Link_InternalName);
                    return;
                }
                // The mark is saved under the AR item's collection name, the same one isCollected
                // reads, so both need TemplateRef to agree.
                if (Store is { } store && m.TemplateRef is { } item)
                {
                    store.Collect(entry.Template_Name ?? "", "", -1, null, entry.id, item.CollectionName);
                    Visited = true;
                    SortCollectedColor();
                }
                // The platform's launcher takes precedence; the app manager is used only where
                // there is none.
                if (AppPlatform.Current.RecordLauncher is { } launcher) launcher.ShowTemplateRecordByTypeRecordID(entry.Template_Name, entry.id);
                else AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(entry.Template_Name, entry.id);
                OnClicked.Invoke();
                return;
            }
        }
        Log.Info("Could not find link with name " + Link_InternalName);
    }
}
