using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The bar that says why a tap did nothing: a link that could not be opened, an offer not yet
/// available. It shows for a few seconds, then leaves its room to the screen.
/// </summary>
public sealed class TimedNotice : Component
{
    public const float ShownSeconds = 5f;
    public Text? text;
    float until;
    Action<string>? linkFailed;
    Action<RecordListItem_UI>? refused;

    // stays subscribed while hidden: the bar is what shows itself
    protected override void Awake()
    {
        linkFailed = address => Show(UiText.Format("This link could not be opened: {0}", address));
        refused = card => Show(card.TrailDaysToStart?.TmpText is { text.Length: > 0 } when
            ? UiText.Format("Not available yet: {0}", when.text)
            : UiText.Get("Not available yet"));
        ExternalUrl.OpenFailed += linkFailed;
        RecordListItem_UI.LaunchRefused += refused;
    }

    protected override void OnDestroy()
    {
        if (linkFailed is not null) ExternalUrl.OpenFailed -= linkFailed;
        if (refused is not null) RecordListItem_UI.LaunchRefused -= refused;
    }

    public void Show(string message)
    {
        if (text.IsAlive()) text.text = message;
        until = Time.unscaledTime + ShownSeconds;
        sceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.unscaledTime >= until) sceneObject.SetActive(false);
    }
}
