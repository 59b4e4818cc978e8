/*
 * Shows the choices for one share and carries two things back to the desktop share sheet: the
 * finished file and the visitor's choice. Opening binds the panel to a share and to the task that
 * writes its picture; each frame then checks the task and reports its outcome. A button click goes
 * through Pick to the sheet's Choose, which closes the panel and finishes the share. Closing only
 * hides the panel, so the same object serves the next share.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>The desktop share panel: three ways to pass the picture on, and cancel.</summary>
sealed class SharePanel : Component
{
    DesktopShareSheet? sheet;
    PhotoShare? share;
    /// <summary>
    /// Set when the panel opens and cleared once the outcome has been handled, so one task is
    /// reported a single time.
    /// </summary>
    Task<string>? written;
    InputField? folder;
    Text? status;
    CanvasGroup? group;

    public static SharePanel Open(SharePanel? existing, DesktopShareSheet sheet, PhotoShare share, Task<string> written)
    {
        // The first share has no panel to reuse, and a destroyed one no longer counts as alive;
        // both cases build a new one.
        var panel = existing.IsAlive() ? existing : Build();
        panel.sheet = sheet;
        panel.share = share;
        panel.written = written;
        if (panel.status is { } s) s.text = "Preparing the picture…";
        panel.group!.alpha = 1f;
        panel.group.blocksRaycasts = panel.group.interactable = true;
        return panel;
    }

    public void Close()
    {
        if (group is null) return;
        group.alpha = 0f;
        // Alpha alone would leave invisible buttons that still catch clicks, so both input flags
        // go off with it.
        group.blocksRaycasts = group.interactable = false;
    }

    protected override void Update()
    {
        // Polling here keeps the label and the sheet on the frame loop while the worker only
        // writes. The completion check comes first so that reading Result cannot block a frame.
        if (written is not { IsCompleted: true } task || sheet is null) return;
        written = null;
        if (task.IsCompletedSuccessfully)
        {
            sheet.Written(task.Result);
            if (status is { } s) s.text = "Share " + Path.GetFileName(task.Result);
        }
        else
        {
            // The sheet's FilePath stays null after a failure, so its three targets remain without
            // effect and cancelling is what ends the share.
            Log.Warning("Picture to share not written: " + task.Exception?.GetBaseException().Message);
            if (status is { } s) s.text = "The picture could not be prepared.";
        }
    }

    /// <summary>A button of the panel: one of the sheet's targets, or "cancel".</summary>
    internal void Pick(string choice)
    {
        // A click is dropped once the share is done, so a finished share gets no second answer.
        if (share is { IsDone: false } s && sheet is not null) sheet.Choose(s, choice, folder?.text);
    }

    internal string FolderText
    {
        get => folder?.text ?? "";
        set
        {
            if (folder is not null) folder.text = value;
        }
    }

    static SharePanel Build()
    {
        var canvasObject = SceneObject.CreateUI("ShareCanvas");
        // Order 500 puts the panel above the offer and place cards, whose canvases use 20.
        canvasObject.AddComponent<Canvas>(c => c.sortingOrder = 500);
        SceneObject.DontDestroyOnLoad(canvasObject);
        var root = Ui.Node("SharePanel", canvasObject.transform, Place.Fill());
        var group = root.AddComponent<CanvasGroup>();
        Ui.Panel(root, new Color(0, 0, 0, 0.55f));
        var card = Ui.Node("ShareCard", root.transform, Place.Across(0.5f, 900, 60));
        Ui.Panel(card, Theme.Paper, Theme.Rounded);
        Ui.Column(card, 24, new RectOffset(48, 48, 48, 48));
        // Added before the buttons because their handlers capture it. They read its share at click
        // time, so they need no rewiring when the panel is reused.
        var panel = root.AddComponent<SharePanel>();
        panel.group = group;
        panel.status = Ui.Label(card.transform, "ShareStatus", "Body", "", TextAnchor.MiddleCenter);
        Ui.Size(panel.status.sceneObject, preferredHeight: 80);
        Ui.Button(card.transform, "ShareOpen", () => panel.Pick(DesktopShareSheet.Viewer), label: "Open in the picture viewer");
        Ui.Button(card.transform, "ShareCopyPath", () => panel.Pick(DesktopShareSheet.ClipboardTarget), Ui.ButtonKind.Secondary, "Copy the file's path");
        panel.folder = FolderField(card);
        Ui.Button(card.transform, "ShareSaveCopy", () => panel.Pick(DesktopShareSheet.CopyTarget), Ui.ButtonKind.Secondary, "Save a copy in this folder");
        Ui.Button(card.transform, "ShareCancel", () => panel.Pick("cancel"), Ui.ButtonKind.Quiet, "Cancel");
        return panel;
    }

    static InputField FolderField(SceneObject card)
    {
        var box = Ui.Node("ShareFolder", card.transform);
        Ui.Size(box, preferredHeight: 110, minHeight: 110);
        var background = Ui.Panel(box, Theme.Surface, Theme.Rounded);
        var text = Ui.Node("Text", box.transform, Place.Fill(28, 10, 28, 10)).AddComponent<Text>(t =>
        {
            t.fontSize = 36;
            t.color = Theme.Ink;
            t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        });
        return box.AddComponent<InputField>(f =>
        {
            f.targetGraphic = background;
            f.textComponent = text;
            // Filled in only when the panel is built, so a reused panel keeps the folder typed
            // last.
            f.text = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        });
    }
}
