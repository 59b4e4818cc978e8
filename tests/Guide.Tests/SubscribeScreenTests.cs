/*
 * Builds the mailing-list screen under a bare canvas in a headless host and drives it through its
 * own button, so the wiring done by SubscribeScreen.Build is tested together with the address
 * check.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The mailing-list screen as built for the app: its buttons reach the component.</summary>
[Collection("Guide")]
public sealed class SubscribeScreenTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_built_screen_starts_on_the_form_and_its_subscribe_button_checks_the_address()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = SubscribeScreen.Build(canvas.transform);
        host.Step();

        Assert.True(screen.SubscriptionPanel!.activeSelf);
        Assert.False(screen.ErrorPanel!.activeSelf || screen.UnsubscribePanel!.activeSelf);
        screen.EmailField!.text = "not-an-address";
        // Single fails unless exactly one button has this name; invoking onClick skips hit
        // testing.
        screen.SubscriptionPanel.GetComponentsInChildren<Button>().Single(b => b.name == "SubscribeButton").onClick.Invoke();

        Assert.Equal(Subscription.InvalidEmail, screen.SubmitErrorField!.text);
    }
}
