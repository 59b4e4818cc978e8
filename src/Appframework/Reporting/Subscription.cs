/*
 * Runs the mailing-list form and its two requests. Start picks the first panel from the stored
 * address; the buttons then call Subcribe, Unsubscribe or TryAgain. The first two validate and
 * start a coroutine that posts the request, and its answer leads either to the opposite panel or,
 * through ServerError, to the error panel. Stored details change only after the server confirms,
 * and Sending blocks both request buttons while a request runs. References to panels and fields
 * are checked before use, so a screen may leave some out.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;
using Tarnwick.Shared;

namespace Tarnwick.Appframework;

/// <summary>
/// Signs the visitor up to the site's mailing list and off again, over three panels: the form,
/// an error panel and the unsubscribe panel. A subscribed visitor sees the unsubscribe panel on
/// later visits, from the address kept in the stored preferences.
/// </summary>
public class Subscription : Component
{
    /// <summary>
    /// These messages double as the keys passed to UiText.Get.
    /// </summary>
    public const string RequiresEmail = "* Requires email address";
    public const string InvalidEmail = "* Invalid email address";
    public const string RequiresName = "* Requires name";

    public InputField? EmailField;
    public InputField? NameField;
    public Text? UnsubscribeEmailField;
    /// <summary>Optional display name; used only while shown.</summary>
    public InputField? AltDisplayNameField;
    /// <summary>Consent to marketing; used only while shown.</summary>
    public Toggle? MarketingToggle;
    public Text? SubmitErrorField;
    public Text? ServerErrorField;
    public SceneObject? SubscriptionPanel;
    public SceneObject? ErrorPanel;
    public SceneObject? UnsubscribePanel;
    /// <summary>Says on the sign-up form that leaving the list worked; empty otherwise.</summary>
    public Text? LeftNotice;
    /// <summary>
    /// Applies only when the marketing toggle is not shown; a visible toggle's own value is sent
    /// instead.
    /// </summary>
    public bool AlwaysSetMarketingToFalse;
    /// <summary>
    /// The panel TryAgain returns to, set by ServerError.
    /// </summary>
    public SubscriptPanel ErrorFrom;

    /// <summary>A request is under way; the buttons do nothing meanwhile, so a double tap sends once.</summary>
    [NonSerialized] public bool Sending;

    protected override void Start()
    {
        ClearErrors();
        var stored = APIWorkspace.SubscribeEmail;
        if (string.IsNullOrEmpty(stored))
        {
            GoPanel(SubscriptPanel.Subscribe);
            return;
        }
        if (EmailField.IsAlive()) EmailField.text = stored;
        if (NameField.IsAlive()) NameField.text = APIWorkspace.SubscribeName ?? "";
        if (UnsubscribeEmailField.IsAlive()) UnsubscribeEmailField.text = stored;
        GoPanel(SubscriptPanel.Unsubscribe);
    }

    /// <summary>
    /// Sets all three panels on each call, so exactly the requested one ends up on, whatever was
    /// showing before.
    /// </summary>
    public void GoPanel(SubscriptPanel panel)
    {
        SetShown(SubscriptionPanel, panel == SubscriptPanel.Subscribe);
        SetShown(ErrorPanel, panel == SubscriptPanel.Error);
        SetShown(UnsubscribePanel, panel == SubscriptPanel.Unsubscribe);
    }

    /// <summary>The subscribe button.</summary>
    public void Subcribe()
    {
        if (Sending) return;
        // Trimmed before checking, so an address of only spaces counts as missing rather than
        // invalid, and the trimmed values are what is sent and stored.
        var email = (EmailField.IsAlive() ? EmailField.text : "").Trim();
        var name = (NameField.IsAlive() ? NameField.text : "").Trim();
        // Only the first failing check is reported. The empty test precedes the format test so
        // that a blank field gets its own message.
        if (email.Length == 0) SetText(SubmitErrorField, UiText.Get(RequiresEmail));
        else if (!EmailAddress.IsValid(email)) SetText(SubmitErrorField, UiText.Get(InvalidEmail));
        else if (name.Length == 0) SetText(SubmitErrorField, UiText.Get(RequiresName));
        else
        {
            SetText(SubmitErrorField, "");
            StartRoutine(SubscribeRequest(email, name));
        }
    }

    /// <summary>The unsubscribe button.</summary>
    public void Unsubscribe()
    {
        if (Sending) return;
        ClearErrors();
        var stored = APIWorkspace.SubscribeEmail;
        // Without a stored address there is nothing to send, so the visitor goes straight to the
        // sign-up form.
        if (string.IsNullOrEmpty(stored)) GoPanel(SubscriptPanel.Subscribe);
        else StartRoutine(UnsubscribeRequest(stored));
    }

    /// <summary>The error panel's try-again button: back where the error came from, typed values kept.</summary>
    public void TryAgain()
    {
        ClearErrors();
        GoPanel(ErrorFrom);
    }

    public void ServerError(string text, SubscriptPanel from)
    {
        // Remembered before the switch, because the error panel itself does not show which request
        // failed.
        ErrorFrom = from;
        SetText(ServerErrorField, text);
        GoPanel(SubscriptPanel.Error);
    }

    /// <summary>The subscribe form; the address and name are never logged.</summary>
    public List<KeyValuePair<string, string>> SubscribeForm(string email, string name)
    {
        var form = new List<KeyValuePair<string, string>> { new("email", email), new("name", name) };
        // A hidden or empty display name is left out of the form altogether, not sent as an empty
        // value.
        if (Shown(AltDisplayNameField) && AltDisplayNameField.text is { Length: > 0 } display) form.Add(new("displayname", display));
        // Three outcomes: a shown toggle sends its state, a hidden one sends "false" if
        // AlwaysSetMarketingToFalse is set, and otherwise the field is absent.
        if (Shown(MarketingToggle)) form.Add(new("marketing", MarketingToggle.isOn ? "true" : "false"));
        else if (AlwaysSetMarketingToFalse) form.Add(new("marketing", "false"));
        return form;
    }

    IEnumerator SubscribeRequest(string email, string name)
    {
        // On null, Address has already opened the error panel. Leaving before Sending is set means
        // there is nothing to reset.
        if (Address("subscribe") is not { } url) yield break;
        Log.Info("subscribing @ " + url);
        Sending = true;
        try
        {
            using var request = Prepare(WebRequest.Post(url, SubscribeForm(email, name)));
            yield return request.Send();
            // Two separate failures lead to the error panel: a request that did not succeed shows
            // its error, and an answer without "success" in lower case shows the answer text
            // itself.
            if (request.result != WebRequestResult.Success) ServerError(request.error ?? "", SubscriptPanel.Subscribe);
            else if (request.text.Contains("success", StringComparison.Ordinal))
            {
                // Saved only now, so a failed sign-up does not send the visitor to the unsubscribe
                // panel on the next start.
                APIWorkspace.SubscribeEmail = email;
                APIWorkspace.SubscribeName = name;
                SetText(UnsubscribeEmailField, email);
                // Removes the notice of an earlier departure, which would otherwise still be on
                // the form.
                SetText(LeftNotice, "");
                ClearErrors();
                GoPanel(SubscriptPanel.Unsubscribe);
                Log.Info("Subscribed");
            }
            else ServerError(request.text, SubscriptPanel.Subscribe);
        }
        finally
        {
            // Runs on success, on failure and on an exception alike; a flag left set would disable
            // both buttons for good.
            Sending = false;
        }
    }

    IEnumerator UnsubscribeRequest(string email)
    {
        if (Address("unsubscribe") is not { } url) yield break;
        Log.Info("Unsubscribing @ " + url);
        Sending = true;
        try
        {
            using var request = Prepare(WebRequest.Post(url, [new("email", email)]));
            yield return request.Send();
            if (request.result != WebRequestResult.Success) ServerError(request.error ?? "", SubscriptPanel.Unsubscribe);
            else if (request.text.Contains("success", StringComparison.Ordinal))
            {
                // Deleted only after the server confirms, so a failed attempt can be repeated with
                // the same address.
                StoredPrefs.DeleteKey("_SubscribeEmail");
                StoredPrefs.DeleteKey("_SubscribeName");
                StoredPrefs.Save();
                SetText(UnsubscribeEmailField, "");
                if (Shown(AltDisplayNameField)) AltDisplayNameField.text = "";
                if (Shown(MarketingToggle)) MarketingToggle.isOn = false;
                ClearErrors();
                // Set before the sign-up form appears, where it is the only sign that leaving
                // worked. The email and name inputs keep their text.
                SetText(LeftNotice, UiText.Get("You have left the mailing list."));
                GoPanel(SubscriptPanel.Subscribe);
                Log.Info("Unsubscribed");
            }
            else ServerError(request.text, SubscriptPanel.Unsubscribe);
        }
        finally
        {
            Sending = false;
        }
    }

    /// <summary>
    /// Builds the request URL, or shows the error panel and returns null when there is no server
    /// address. The action also decides which panel TryAgain goes back to.
    /// </summary>
    string? Address(string action)
    {
        if (APIWorkspace.AppApiURL is { } api) return APIWorkspace.URLPostFix(api + action);
        ServerError(UiText.Get("The app has no server address."), action == "subscribe" ? SubscriptPanel.Subscribe : SubscriptPanel.Unsubscribe);
        return null;
    }

    /// <summary>
    /// Adds the headers both requests share and hands back the same object, so the caller's using
    /// still disposes it.
    /// </summary>
    static WebRequest Prepare(WebRequest request)
    {
        request.SetRequestHeader("UNQID", APIWorkspace.UniqueID);
        request.SetRequestHeader("User-Agent", Metrics.UserAgent);
        return request;
    }

    void ClearErrors()
    {
        SetText(SubmitErrorField, "");
        SetText(ServerErrorField, "");
    }

    /// <summary>
    /// Being alive is not enough: a field under an inactive parent counts as hidden, so its value
    /// is not sent. The attribute lets callers use the component without a further null check.
    /// </summary>
    static bool Shown([NotNullWhen(true)] Component? c) => c.IsAlive() && c.sceneObject.activeInHierarchy;

    static void SetShown(SceneObject? panel, bool on)
    {
        if (panel.IsAlive()) panel.SetActive(on);
    }

    static void SetText(Text? field, string text)
    {
        if (field.IsAlive()) field.text = text;
    }
}
