using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A key entry: shows or hides the markers of one template type, or one preset route.</summary>
public class MarkerFilterToggle : Component
{
    public AF_UITemplateBase? Template;
    public PresetRouteLine? RouteToggle;
    public Image? TargetImage;
    public Sprite? On, Off;
    public Color OnCol = Color.white, OffCol = new(1, 1, 1, 0.4f);
    public bool status = true;

    protected override void Awake() => UISet(true);

    public void UISet(bool status)
    {
        this.status = status;
        if (!TargetImage.IsAlive()) return;
        TargetImage.sprite = status ? On : Off;
        TargetImage.color = status ? OnCol : OffCol;
    }

    public void btn_Toggle()
    {
        UISet(!status);
        Apply();
    }

    /// <summary>Applies the current status again (the map's markers changed).</summary>
    public void RecheckStatus() => Apply();

    void Apply()
    {
        if (RouteToggle.IsAlive()) RouteToggle.ToggleVisability(status);
        else if (Template.IsAlive()) MapManager.instance?.FilterMarkers(Template.TemplateType(), status);
    }
}
