/*
 * Builds, in code, the object tree that the pre-download tests drive: a canvas holding the
 * download screen and the pre-download panels, with their references assigned by hand. The
 * constructor first points the static APIWorkspace at the test's server, then builds the download
 * screen, the pre-downloader that refers to it, and last checks the shell in. After that a test
 * adds files with Media and templates with Template, and composes records from Picture, LinkTo and
 * Record. BaseBatchTemplate is not set here, so a batched test has to assign it before its first
 * check. Because the workspace is static, a newly built scene replaces the settings of the one
 * before.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Downloads;

/// <summary>
/// The pre-download screen, the download screen and a batch template wired as the app wires them,
/// against a content server on loopback; the test puts media files and records in.
/// </summary>
public sealed class PreDownloadScene
{
    public readonly ContentServerFixture Server;
    public readonly PreDownloaderCheck Pre;
    public readonly DownloadController Screen;
    public readonly RecordingShell Shell = new();
    /// <summary>
    /// Keyed by the full type name given to Template, so a test can fetch a template again without
    /// keeping its own reference.
    /// </summary>
    public readonly Dictionary<string, RecordingTemplate> Templates = new();

    public PreDownloadScene(ContentServerFixture server, PreDownloadOptions mode)
    {
        Server = server;
        // Both addresses lead to the same loopback server, so a request goes there whichever of
        // the two the code under test picks.
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        // A new registry, so templates registered by an earlier scene do not carry over into this
        // one.
        APIWorkspace.UITemplates = new AFUITemplates();
        APIRuntimeManager.Instance.ListDownloadStartDelay = 0;

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // The download screen has to exist first, because BuildPreDownloader stores it in the
        // pre-downloader's DownloadScreen.
        Screen = BuildDownloadScreen(canvas.rectTransform!);
        Pre = BuildPreDownloader(canvas.rectTransform!, mode, Screen);
        // Assigned before CheckIn, so the shell already holds its pre-downloader when the runtime
        // manager receives it.
        Shell.PreDownloader = Pre;
        APIRuntimeManager.CheckIn(Shell);
    }

    static Text TextUnder(Transform parent, string name) => SceneObject.CreateUI(name, parent).AddComponent<Text>();

    static SceneObject Node(Transform parent, string name) => SceneObject.CreateUI(name, parent);

    static DownloadController BuildDownloadScreen(RectTransform canvas)
    {
        var root = Node(canvas, "DownloadScreen");
        var group = root.AddComponent<CanvasGroup>();
        return root.AddComponent<DownloadController>(d =>
        {
            d.MainCanvas = group;
            d.DownloadMessage = TextUnder(root.transform, "Message");
            d.TotBytes = TextUnder(root.transform, "Bytes");
            d.ErrorMessage = TextUnder(root.transform, "Error");
            d.PercentageBar = Node(root.transform, "Bar").AddComponent<Slider>();
            d.CancelButton = Node(root.transform, "Cancel");
            d.ContinueButton = Node(root.transform, "Continue");
            d.BackRetryButtons = Node(root.transform, "BackRetry");
            d.RetrySkipButtons = Node(root.transform, "RetrySkip");
        });
    }

    /// <summary>
    /// Two child buttons under one holder, one for the off state and one for the on state. The
    /// holder's Button_Toggle refers to both, and tests click through the toggle and not through
    /// either button.
    /// </summary>
    static Button_Toggle Toggle(Transform parent, string name)
    {
        var holder = Node(parent, name);
        var off = Node(holder.transform, "Off").AddComponent<Button>();
        var on = Node(holder.transform, "On").AddComponent<Button>();
        return holder.AddComponent<Button_Toggle>(t =>
        {
            t.WhenOffButton = off;
            t.WhenOnButton = on;
        });
    }

    static PreDownloaderCheck BuildPreDownloader(RectTransform canvas, PreDownloadOptions mode, DownloadController screen)
    {
        var root = Node(canvas, "PreDownload");
        var group = root.AddComponent<CanvasGroup>();
        var full = Node(root.transform, "PanelFull");
        var batched = Node(root.transform, "PanelBatchStart");
        var od = Node(root.transform, "PanelBatchOD");
        var list = Node(batched.transform, "Rows");
        // This row sits in the tree under the list but serves as the pattern handed to
        // BatchButtonPrefab. The tests expect three BatchButtons for three trails, so the pattern
        // itself must stay out of that count.
        var rowObject = Node(list.transform, "Row");
        var install = Node(rowObject.transform, "Install");
        var remove = Node(rowObject.transform, "Remove");
        var download = Toggle(install.transform, "DownloadToggle");
        var removeToggle = Toggle(remove.transform, "RemoveToggle");
        var row = rowObject.AddComponent<PreDownloadBatchButton>(r =>
        {
            r.Item = TextUnder(rowObject.transform, "Name");
            r.Size = TextUnder(rowObject.transform, "Size");
            r.RemoveSize = TextUnder(rowObject.transform, "RemoveSize");
            r.BtnToggle = download;
            r.RemoveBtnToggle = removeToggle;
            r.InstallBlock = install;
            r.RemoveBlock = remove;
        });
        // Turning on and turning off call the same row method, so the row has to tell the
        // direction itself and not from which event fired. The handler receives its row as a
        // parameter instead of capturing it; tests click rows 0 and 1 and expect each to select
        // its own trail.
        download.WhenTurnedOn.AddPersistent(row, r => r.btn_OnClick(), nameof(PreDownloadBatchButton.btn_OnClick));
        download.WhenTurnerOff.AddPersistent(row, r => r.btn_OnClick(), nameof(PreDownloadBatchButton.btn_OnClick));
        removeToggle.WhenTurnedOn.AddPersistent(row, r => r.btn_OnRemove(), nameof(PreDownloadBatchButton.btn_OnRemove));
        removeToggle.WhenTurnerOff.AddPersistent(row, r => r.btn_OnRemove(), nameof(PreDownloadBatchButton.btn_OnRemove));
        var removal = Node(root.transform, "Removal");
        var removalGroup = removal.AddComponent<CanvasGroup>();
        return root.AddComponent<PreDownloaderCheck>(p =>
        {
            p.PreDownloadOption = mode;
            p.CGAll = group;
            p.PanelFull = full;
            p.Text_FullBytes = TextUnder(full.transform, "Bytes");
            p.SkipFullOnStartToggle = Node(full.transform, "Skip").AddComponent<Toggle>();
            p.PanelBatchStart = batched;
            p.Text_BatchTotal = TextUnder(batched.transform, "Total");
            p.SkipBatchedOnStartToggle = Node(batched.transform, "Skip").AddComponent<Toggle>();
            p.BatchButtonPrefab = row;
            p.BatchMainDownloadButton = Node(batched.transform, "Download").AddComponent<Button>();
            p.PanelBatchOD = od;
            p.Text_BatchODBytes = TextUnder(od.transform, "Bytes");
            p.RemovalScreen = removalGroup;
            p.RemovalText = TextUnder(removal.transform, "Text");
            p.DownloadScreen = screen;
            // On by default in this scene, so batched tests get the offer at start without further
            // setup.
            p.ShowBatchedAtStart = true;
        });
    }

    /// <summary>A media file of <paramref name="size"/> bytes on the server; answers its address.</summary>
    public string Media(string relative, int size, DateTime? changed = null)
    {
        // The relative path decides both the place on disk and the address, and its folder is
        // created when missing. A second call with the same path overwrites the first file.
        var path = Server.MediaPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Body(relative, size));
        // Must follow the write, which would otherwise set the time to now. Without a date the
        // file keeps its time of writing.
        if (changed is { } c) File.SetLastWriteTime(path, c);
        return Server.MediaUrl(relative);
    }

    public static byte[] Body(string name, int size)
    {
        // The bytes depend on name and size alone, so a test can compute the expected content
        // again without reading the server's file. For "a" the seed is 17 * 31 + 97 = 624, and the
        // first two bytes are 112 and 125, since the cast keeps the low eight bits. Long names
        // overflow the int and wrap, which does no harm to repeatability.
        var seed = name.Aggregate(17, (h, c) => h * 31 + c);
        return Enumerable.Range(0, size).Select(i => (byte)(i * 13 + seed)).ToArray();
    }

    /// <summary>A template of <paramref name="type"/> registered with the registry.</summary>
    public RecordingTemplate Template(string type)
    {
        // The type name is both display name and type name, and records must carry the same string
        // in their Type. Records are left for the caller to set on the returned template.
        var go = new SceneObject("T_" + type);
        var t = go.AddComponent<RecordingTemplate>(x => { x.DisplayName = type; x.TypeName = type; });
        var registry = APIWorkspace.UITemplates!;
        // Builds a new collection with the template appended. Registering one type twice would
        // leave two entries here but a single one in Templates, the later.
        registry.Templates = [.. registry.Templates, t];
        Templates[type] = t;
        return t;
    }

    /// <summary>
    /// Adds the quotation marks and escapes the text, so addresses and type names can be joined
    /// into the JSON below by hand. Picture("a", "b") gives a URL list of "a","b" in that order,
    /// and the position is what ties an address to a language.
    /// </summary>
    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>A picture field with one address per language.</summary>
    public static AFGuidTypeBase.Field Picture(params string[] urls) => new()
    {
        Guid = Guid.NewGuid().ToString(),
        Type = AF_UITemplateBase.TypePrefix + nameof(AF_RawImage),
        Content = "{\"URL\":[" + string.Join(",", urls.Select(Quote)) + "],\"LastUpdate\":\"2020-01-01T00:00:00\"}",
    };

    /// <summary>A record-link field to the record with that ID.</summary>
    public static AFGuidTypeBase.Field LinkTo(string type, int id) => new()
    {
        Guid = Guid.NewGuid().ToString(),
        Type = AF_UITemplateBase.TypePrefix + nameof(AF_RecordLink),
        Content = "{\"Link\":[{\"Record\":{\"id\":" + id + ",\"Template_Name\":" + Quote(type) + "}}]}",
    };

    /// <summary>
    /// The id is what LinkTo refers to and is separate from the record's position in the template's
    /// Records. The record's own link list is empty, so links to other records come from its
    /// fields.
    /// </summary>
    public static AF_UITemplateBase.Template Record(string type, int id, string name, params AFGuidTypeBase.Field[] fields) => new()
    {
        ID = id,
        Type = type,
        EntryName = name,
        Content = "{\"Link\":[]}",
        RequiredFields = fields,
    };
}
