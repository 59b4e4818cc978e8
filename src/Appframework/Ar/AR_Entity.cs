/*
 * Holds the placement wishes and life-cycle events of an entity model, and switches its overlay
 * objects and POI buttons on and off. InvokeStartFunction and InvokeKillTidyUp tell listeners what
 * to do, while CollectedItem and UsedItem pass an item's name and amount on to whoever listens.
 * Removal without listeners goes through QuickSuicide, whose AllKilled flag lets
 * AR_Manager.KillActiveChars stop waiting.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// On every entity model: how the entity wants to be placed, and its life-cycle events. A copy is
/// made for each spawn; the AR manager fills the run-time fields.
/// </summary>
public class AR_Entity : Component
{
    public Alignment orientation = Alignment.None;
    public SpawnLook spawnLook = SpawnLook.AtCam;
    public SpawnPosition spawnPosition = SpawnPosition.DistanceFromCam;
    public float SpawnBestDistanceFromCam = 1.8f;
    public Vector3 scale = Vector3.One;
    public float minimumPlaneSize;
    public SceneObject? AdoptionModeParent;
    public SceneObject? SlamAdoptionModeChild;
    public bool TurnOffDefaultLights;
    public float SetShadowDistanceM = -1f;
    [NonSerialized] public SceneObject? plane;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public Vector3 targetScale = Vector3.One;
    public UIEvent StartFunction = new();
    public UIEvent KillTidyUpFunction = new();
    public UIEvent<string, int> InformCollected = new();
    public UIEvent<string, int> InformUsed = new();
    [NonSerialized] public bool AllKilled;
    public bool disablePlaneColliders;
    public CanvasGroup? AuxiliaryUICG;
    public List<Component> POIButtons = new();
    public SceneObject?[] TurnOffWhileTemplateOverlay = [];

    public void InvokeStartFunction() => StartFunction.Invoke();

    /// <summary>Asks the entity to remove itself; with nobody listening it goes at once.</summary>
    public void InvokeKillTidyUp()
    {
        // One listener of either kind is enough to hand the removal over; it must then destroy the
        // object or set AllKilled, or KillActiveChars does it when its time limit runs out.
        if (KillTidyUpFunction.PersistentCount + KillTidyUpFunction.ListenerCount == 0) QuickSuicide();
        else KillTidyUpFunction.Invoke();
    }

    public void QuickSuicide()
    {
        // Set along with the destroy call, so a waiting routine can go on even while the object
        // still counts as alive.
        AllKilled = true;
        SceneObject.Destroy(sceneObject);
    }

    public void CollectedItem(string itemName, int amount) => InformCollected.Invoke(itemName, amount);
    public void UsedItem(string itemName, int amount) => InformUsed.Invoke(itemName, amount);

    public void OnTemplateOverlay() => SetOverlayHidden(true);
    public void OnDeleteTemplateOverlay() => SetOverlayHidden(false);

    void SetOverlayHidden(bool hidden)
    {
        // Slots may be empty or already destroyed, hence the test before the switch.
        foreach (var o in TurnOffWhileTemplateOverlay)
            if (o.IsAlive()) o.SetActive(!hidden);
    }

    public void RegisterPOIButton(Component button)
    {
        // A button registered twice is kept once, so a single UnregisterPOiButton call removes it.
        if (!POIButtons.Contains(button)) POIButtons.Add(button);
    }

    public void UnregisterPOiButton(Component button) => POIButtons.Remove(button);

    public void TurnOffPOIButtons() => SetButtonsActive(false);
    public void TurnOnPOIButtons() => SetButtonsActive(true);

    void SetButtonsActive(bool active)
    {
        // A button destroyed without being unregistered stays in the list and is passed over here.
        foreach (var b in POIButtons)
            if (b.IsAlive()) b.sceneObject.SetActive(active);
    }

    public CanvasGroup? GetTemplateAuxiliaryUI() => AuxiliaryUICG;
}
