using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The bar that says a link could not be opened; it shows for a few seconds, then leaves its room to the screen.</summary>
public sealed class TimedNotice : Component
{
    public const float ShownSeconds = 5f;
    public Text? text;
    float until;
    Action<string>? listener;

    // stays subscribed while hidden: the bar is what shows itself
    protected override void Awake()
    {
        listener = Show;
        ExternalUrl.OpenFailed += listener;
    }

    protected override void OnDestroy()
    {
        if (listener is not null) ExternalUrl.OpenFailed -= listener;
    }

    public void Show(string address)
    {
        if (text.IsAlive()) text!.text = UiText.Format("This link could not be opened: {0}", address);
        until = Time.unscaledTime + ShownSeconds;
        sceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.unscaledTime >= until) sceneObject.SetActive(false);
    }
}
