using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Opens the timeline of the site view that is open.</summary>
public class ButtonLaunchSiteTimeline : ShellButton
{
    public override void ButtonClicked() => LaunchTimeline();

    public void LaunchTimeline()
    {
        if (AF_UITemplate_Site.current.IsAlive()) AF_UITemplate_Site.current.ShowTimeline();
    }
}
