/*
 * Drives the mailing-list screen through sign-up, failure, retry and leaving, and checks both
 * sides: the panel and texts on screen, and the requests and rows on the loopback server. The
 * constructor builds a screen with the optional fields hidden; a test then types, submits and
 * waits for the real HTTP exchange before asserting. Address and name are kept in static, stored
 * settings, so the tests share the "App" collection, which keeps them from running in parallel
 * with each other.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Reporting;

/// <summary>The mailing-list screen against the loopback content server.</summary>
[Collection("App")]
public sealed class SubscriptionTests : ReportingTestBase
{
    Subscription screen = null!;

    public SubscriptionTests() : base(o => o.SubscribeLimit = 1000) => Build();

    /// <summary>
    /// Makes a whole new screen and points the field at it, without removing an earlier one. The
    /// flags decide whether the optional inputs are active, which in turn decides whether they are
    /// sent.
    /// </summary>
    void Build(bool displayName = false, bool marketing = false, bool alwaysFalse = false)
    {
        var root = SceneObject.CreateUI("Subscribe");
        root.AddComponent<Canvas>();
        var form = SceneObject.CreateUI("Form", root.transform);
        var error = SceneObject.CreateUI("Error", root.transform);
        var leave = SceneObject.CreateUI("Unsubscribe", root.transform);
        InputField Input(string name, bool shown = true)
        {
            var go = SceneObject.CreateUI(name, form.transform);
            go.SetActive(shown);
            return go.AddComponent<InputField>();
        }
        Text Label(string name, SceneObject parent) => SceneObject.CreateUI(name, parent.transform).AddComponent<Text>();
        var toggleObject = SceneObject.CreateUI("Marketing", form.transform);
        toggleObject.SetActive(marketing);
        screen = root.AddComponent<Subscription>(s =>
        {
            s.EmailField = Input("Email");
            s.NameField = Input("Name");
            s.AltDisplayNameField = Input("DisplayName", displayName);
            s.MarketingToggle = toggleObject.AddComponent<Toggle>();
            s.SubmitErrorField = Label("SubmitError", form);
            s.ServerErrorField = Label("ServerError", error);
            s.UnsubscribeEmailField = Label("Address", leave);
            s.LeftNotice = Label("LeftNotice", form);
            s.SubscriptionPanel = form;
            s.ErrorPanel = error;
            s.UnsubscribePanel = leave;
            s.AlwaysSetMarketingToFalse = alwaysFalse;
        });
        Host.Step();
    }

    /// <summary>
    /// Requires exactly one active panel and turns its position into the enum value, so the array
    /// order must match SubscriptPanel. With flags false, true, false the index is 1, which the
    /// failure tests expect to be Error.
    /// </summary>
    SubscriptPanel Shown()
    {
        var shown = new[] { screen.SubscriptionPanel!, screen.ErrorPanel!, screen.UnsubscribePanel! }.Select(p => p.activeSelf).ToArray();
        Assert.Single(shown, true);
        return (SubscriptPanel)Array.IndexOf(shown, true);
    }

    void Type(string email, string name)
    {
        screen.EmailField!.text = email;
        screen.NameField!.text = name;
    }

    /// <summary>
    /// Runs against real time because the answer comes over a socket, not from the stepped clock.
    /// It relies on Sending being raised by the call just made; otherwise the wait could end before
    /// the request began.
    /// </summary>
    void Wait() => Assert.True(Host.RunUntilReal(() => !screen.Sending, realSeconds: 20));

    void Subscribe(string email = "ann@example.org", string name = "Ann Walker")
    {
        Type(email, name);
        screen.Subcribe();
        Wait();
    }

    [Fact]
    public void Subscribing_stores_the_address_and_the_next_start_shows_the_unsubscribe_panel()
    {
        Assert.Equal(SubscriptPanel.Subscribe, Shown());

        Subscribe();

        Assert.Equal(SubscriptPanel.Unsubscribe, Shown());
        Assert.Equal("ann@example.org", screen.UnsubscribeEmailField!.text);
        Assert.Equal(("ann@example.org", "Ann Walker"), (APIWorkspace.SubscribeEmail, APIWorkspace.SubscribeName));
        var request = Sent("subscribe").Single();
        // The display name and marketing inputs were built inactive, so their keys must be missing
        // from the form, not sent empty.
        Assert.Equal(["email", "name"], request.Form.Keys.Order());
        Assert.Equal(APIWorkspace.PlaceholderUniqueID, request.Headers["UNQID"]);
        Assert.Equal("DefaultBrowser", request.Headers["User-Agent"]);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM subscribers WHERE unsubscribed_utc IS NULL"));
        Assert.True(Host.Logs.Contains("subscribing @ " + Server.ApiUrl() + "subscribe"));
        Assert.True(Host.Logs.Contains("Subscribed"));
        // The log may say that a subscription took place, but must not carry the address or the
        // surname.
        Assert.DoesNotContain(Host.Logs.Messages(), m => m.Contains("ann@", StringComparison.Ordinal) || m.Contains("Walker", StringComparison.Ordinal));

        // Shows that the address outlives the app: after the restart a fresh screen opens on the
        // unsubscribe panel with nothing typed. Configure must come before Build so the new screen
        // finds its settings.
        Host.Restart();
        Configure();
        Build();

        Assert.Equal(SubscriptPanel.Unsubscribe, Shown());
        Assert.Equal("ann@example.org", screen.UnsubscribeEmailField!.text);
        Assert.Equal(("ann@example.org", "Ann Walker"), (screen.EmailField!.text, screen.NameField!.text));
    }

    /// <summary>
    /// The cases also fix the order of the checks. With both fields empty the email message wins,
    /// and a malformed address with an empty name still reports the address, so the name is looked
    /// at last. A name of one space counts as missing.
    /// </summary>
    [Theory]
    [InlineData("", "", Subscription.RequiresEmail)]
    [InlineData("", "Ann", Subscription.RequiresEmail)]
    [InlineData("ann.example.org", "Ann", Subscription.InvalidEmail)]
    [InlineData("ann@example", "Ann", Subscription.InvalidEmail)]
    [InlineData("ann @example.org", "", Subscription.InvalidEmail)]
    [InlineData("ann@example.org", " ", Subscription.RequiresName)]
    public void The_form_is_checked_before_anything_is_sent(string email, string name, string message)
    {
        Type(email, name);
        screen.Subcribe();
        // A few frames pass first, so a request started on a later frame would also show up in the
        // server's list.
        Host.Step(5);

        Assert.Equal(message, screen.SubmitErrorField!.text);
        Assert.Equal(SubscriptPanel.Subscribe, Shown());
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_server_failure_shows_the_error_panel_and_try_again_returns_with_the_typed_values()
    {
        // Makes the next request fail with status 500; the screen then shows the HTTP status line
        // as its error.
        Server.FailRequest(1);
        Subscribe();

        Assert.Equal(SubscriptPanel.Error, Shown());
        Assert.Equal("HTTP/1.1 500 Internal Server Error", screen.ServerErrorField!.text);
        // The address is remembered only once the server has accepted it, so a failed sign-up
        // leaves nothing stored.
        Assert.Null(APIWorkspace.SubscribeEmail);

        screen.TryAgain();

        Assert.Equal(SubscriptPanel.Subscribe, Shown());
        Assert.Equal(("ann@example.org", "Ann Walker"), (screen.EmailField!.text, screen.NameField!.text));
        Assert.Equal("", screen.ServerErrorField.text);
    }

    [Fact]
    public void An_answer_without_success_shows_the_servers_own_text()
    {
        Server.AnswerNonJson();
        Subscribe();

        Assert.Equal(SubscriptPanel.Error, Shown());
        // Here the reply is text that isn't JSON, and its content reaches the error label in place
        // of a status line.
        Assert.Contains("Wi-Fi login", screen.ServerErrorField!.text);
        Assert.Null(APIWorkspace.SubscribeEmail);
    }

    [Fact]
    public void Unsubscribing_forgets_the_address_and_shows_the_form_again()
    {
        Subscribe();
        // The first attempt to leave fails on purpose. The address must survive that, which is why
        // trying again leads back to the unsubscribe panel and not to the empty form.
        Server.FailRequest(1);
        screen.Unsubscribe();
        Wait();
        Assert.Equal(SubscriptPanel.Error, Shown());
        screen.TryAgain();
        Assert.Equal(SubscriptPanel.Unsubscribe, Shown());

        screen.Unsubscribe();
        Wait();

        Assert.Equal(SubscriptPanel.Subscribe, Shown());
        Assert.False(StoredPrefs.HasKey("_SubscribeEmail") || StoredPrefs.HasKey("_SubscribeName"));
        Assert.Equal("", screen.UnsubscribeEmailField!.text);
        // the form says that leaving worked, until the next sign-up
        Assert.Equal("You have left the mailing list.", screen.LeftNotice!.text);
        // Takes the last request, since the failed first attempt may be in the list as well.
        Assert.Equal(["email"], Sent("unsubscribe")[^1].Form.Keys);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM subscribers WHERE unsubscribed_utc IS NULL"));
        Assert.True(Host.Logs.Contains("Unsubscribing @ ") && Host.Logs.Contains("Unsubscribed"));
    }

    /// <summary>
    /// The toggle is on in all three cases, so the expected value depends on the flags alone:
    /// hidden sends no key, AlwaysSetMarketingToFalse sends "false" even while hidden, and a shown
    /// toggle sends "true". The display name is "Annie" throughout but is sent only in the last
    /// case.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]
    [InlineData(false, false, true, "false")]
    [InlineData(true, true, false, "true")]
    public void Optional_fields_are_sent_only_while_shown(bool displayName, bool marketing, bool alwaysFalse, string? expected)
    {
        // The constructor has already built a default screen. It is destroyed, and a frame is run,
        // before one with this case's flags takes its place.
        SceneObject.Destroy(screen.sceneObject);
        Host.Step();
        Build(displayName, marketing, alwaysFalse);
        screen.AltDisplayNameField!.text = "Annie";
        screen.MarketingToggle!.isOn = true;

        Subscribe();

        var form = Sent("subscribe").Single().Form;
        Assert.Equal(expected, form.GetValueOrDefault("marketing"));
        Assert.Equal(displayName ? "Annie" : null, form.GetValueOrDefault("displayname"));
    }
}
