/*
 * Stacks three bars in one column at the bottom edge: the offline notice, a short-lived tap notice
 * and the draft banner. The offline and draft bars are returned so that the caller can show or
 * hide them, while the tap notice stays internal and is run by its TimedNotice.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The bars along the bottom edge: the network notice and the draft-mode panel with its exit.</summary>
public static class Notices
{
    public static (SceneObject Network, SceneObject Draft) Build(Transform canvas, Func<AppManagerBase?> manager)
    {
        // The strip starts with no height; the fitter below sizes it to the bars it holds.
        var stack = Ui.Node("BottomNotices", canvas, Place.BottomStrip(0));
        Ui.Column(stack, 0, align: TextAnchor.LowerCenter);
        stack.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);

        var network = Ui.Node("NetworkUnavailable", stack.transform);
        Ui.Panel(network, Theme.Notice);
        Ui.Column(network, 0, Ui.MarginPadding(36, 36));
        var text = Ui.ContentLabel(network.transform, "Text", Guids.OfflineNotice, "Body", "No connection: showing the content saved on this device.", keepLook: true);
        text.text!.color = Theme.OnPrimary;

        var linkFailed = Ui.Node("TapNotice", stack.transform);
        Ui.Panel(linkFailed, Theme.Notice);
        Ui.Column(linkFailed, 0, Ui.MarginPadding(36, 36));
        // Not localised, because the wording is not fixed here: TimedNotice is handed this label
        // to write to.
        var linkText = Ui.Label(linkFailed.transform, "Text", "Body", "", localise: false);
        linkText.color = Theme.OnPrimary;
        linkFailed.AddComponent<TimedNotice>(n => n.text = linkText);
        linkFailed.SetActive(false);

        var draft = Ui.Node("DraftModeOptions", stack.transform);
        Ui.Panel(draft, Theme.Accent);
        draft.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.padding = new RectOffset((int)Theme.Margin, 32, 28, 28);
            g.spacing = 24;
            g.childAlignment = TextAnchor.MiddleLeft;
            g.childControlWidth = true;
            g.childControlHeight = true;
            // With forced expansion off, spare width goes only to children that ask for it, here
            // the banner text.
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = false;
        });
        var label = Ui.ContentLabel(draft.transform, "Text", Guids.DraftBanner, "Body", "Draft preview: unpublished content is shown.", TextAnchor.MiddleLeft, keepLook: true);
        label.text!.color = Theme.Ink;
        label.text.font = Theme.BoldFont;
        // Takes the width left over, which pushes the exit button to the right end.
        Ui.Size(label.sceneObject, preferredHeight: Theme.TouchTarget).flexibleWidth = 1;
        // The manager is looked up on the tap, and nothing happens if there is none.
        var exit = Ui.Button(draft.transform, "ExitDraft", () => manager()?.DraftModeExit(), Ui.ButtonKind.Primary, "Leave", Guids.DraftExit);
        var size = exit.GetComponent<LayoutElement>()!;
        size.preferredWidth = 300;
        // The minimum equals the preferred width, so a long banner text cannot squeeze the button
        // below 300.
        size.minWidth = 300;
        return (network, draft);
    }
}
