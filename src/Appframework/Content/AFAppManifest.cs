using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The app manifest: content of the field components on fixed screens, the static pages and the
/// app-wide settings. Screens that come to life before the start-up sync has brought it up to
/// date register and are filled once, when the update has finished.
/// </summary>
public class AFAppManifest
{
    public string filename = "manifest";
    public string staticsfilename = "staticpages";
    public string? AppName;
    public string? AppTenantID;
    public AppSettings appSettings = new();
    public List<AFGuidRecords.ManifestItem> DevOnlyComponents = new();
    public List<AFManifestStaticPage.Template> StaticPagesNonPrefab = new();
    public List<AFManifestField> CheckedInComponents = new();
    public List<AFManifestStaticPage> CheckedInStatics = new();

    /// <summary>Built-in app-wide settings; the server never changes them.</summary>
    public class AppSettings
    {
        public string[] Languages = ["English"];
        public string[] Versions = ["2020.3", "2021.3"];
        public int AdoptionDays = 16;
    }

    public string GetManifestLocalFilename() => filename + ".json";

    public string GetStaticsLocalFilename() => staticsfilename + ".json";

    /// <summary>Merges a manifest document by GUID; answers the number of items in it, 0 on any failure.</summary>
    public int UpdateManifestRuntime(string json) => ApplyManifest(json, out _);

    /// <summary>As <see cref="UpdateManifestRuntime"/>; <paramref name="parsed"/> tells whether the text was a manifest document at all.</summary>
    internal int ApplyManifest(string json, out bool parsed) => ApplyManifest(ParseManifest(json), out parsed);

    /// <summary>The parsing half of <see cref="ApplyManifest(string, out bool)"/>; touches nothing but the text.</summary>
    internal static ParsedDocument<AFGuidRecords.ManifestItem[]> ParseManifest(string json) =>
        ContentJson.ParseDocument<AFGuidRecords.ManifestItem[]>(json);

    internal static ParsedDocument<AFGuidRecords.ManifestItem[]> ParseManifest(ReadOnlySpan<byte> utf8) =>
        ContentJson.ParseDocument<AFGuidRecords.ManifestItem[]>(utf8);

    internal int ApplyManifest(ParsedDocument<AFGuidRecords.ManifestItem[]> document, out bool parsed)
    {
        parsed = false;
        if (document.Error is not null)
        {
            Log.Warning("Manifest document could not be read: " + document.Error);
            return 0;
        }
        var items = document.Value;
        if (items is null) return 0;
        parsed = true;
        foreach (var item in items)
        {
            // Items already merged stay merged; the rest of the document is dropped.
            if (item?.guidInfo?.ObjGUID is not { } guid)
            {
                Log.Warning("Manifest item without a GUID; the rest of the document is not applied");
                return 0;
            }
            var at = DevOnlyComponents.FindIndex(c => c?.guidInfo?.ObjGUID == guid);
            if (at >= 0) DevOnlyComponents[at] = item;
            else DevOnlyComponents.Add(item);
        }
        return items.Length;
    }

    /// <summary>Merges a static pages document by entry name, else GUID; answers its length, 0 on failure.</summary>
    public int UpdateStaticsRuntime(string json) => ApplyStatics(json, out _);

    internal int ApplyStatics(string json, out bool parsed) => ApplyStatics(ParseStatics(json), () => json, out parsed);

    /// <summary>The parsing half of <see cref="ApplyStatics(string, out bool)"/>; touches nothing but the text.</summary>
    internal static ParsedDocument<AFManifestStaticPage.Template[]> ParseStatics(string json) =>
        ContentJson.ParseDocument<AFManifestStaticPage.Template[]>(json);

    internal static ParsedDocument<AFManifestStaticPage.Template[]> ParseStatics(ReadOnlySpan<byte> utf8) =>
        ContentJson.ParseDocument<AFManifestStaticPage.Template[]>(utf8);

    /// <summary>The main-thread half; <paramref name="json"/> gives the document's text for the log.</summary>
    internal int ApplyStatics(ParsedDocument<AFManifestStaticPage.Template[]> document, Func<string> json, out bool parsed)
    {
        parsed = false;
        var pages = document.Value;
        if (pages is null)
        {
            Log.Warning("probs updating static with this " + Log.Shorten(json()));
            return 0;
        }
        parsed = true;
        foreach (var page in pages)
        {
            if (page is null) continue;
            var at = page.EntryName is null ? -1 : StaticPagesNonPrefab.FindIndex(p => p?.EntryName == page.EntryName);
            if (at < 0 && page.GUID is not null) at = StaticPagesNonPrefab.FindIndex(p => p?.GUID == page.GUID);
            if (at >= 0)
            {
                StaticPagesNonPrefab[at] = page;
            }
            else
            {
                Log.Info("Cannot find staticpage with this GUID" + page.GUID);
                StaticPagesNonPrefab.Add(page);
            }
        }
        return pages.Length;
    }

    /// <summary>True when the manifest is already up to date (the caller fills itself now); otherwise it waits in the list.</summary>
    public bool CheckInComponent(AFManifestField component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (APIRuntimeManager.ComponentsUpdated) return true;
        CheckedInComponents.Add(component);
        return false;
    }

    public bool CheckInStatic(AFManifestStaticPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (APIRuntimeManager.StaticsUpdated) return true;
        CheckedInStatics.Add(page);
        return false;
    }

    public void FinishedUpdatingManifest()
    {
        APIRuntimeManager.ComponentsUpdated = true;
        var waiting = CheckedInComponents.ToArray();
        CheckedInComponents.Clear();
        foreach (var c in waiting)
        {
            if (!c.IsAlive()) continue;
            try { c.UpdateComponent(); }
            catch (Exception e) { Log.Exception(e, "Filling " + c + " from the manifest failed"); }
        }
    }

    public void FinishedUpdatingStatics()
    {
        APIRuntimeManager.StaticsUpdated = true;
        var waiting = CheckedInStatics.ToArray();
        CheckedInStatics.Clear();
        foreach (var page in waiting)
        {
            if (!page.IsAlive()) continue;
            try { page.UpdateStatic(); }
            catch (Exception e) { Log.Exception(e, "Filling " + page + " from the manifest failed"); }
        }
    }

    public string? RuntimeGetSettings(string? guid) => FindItem(guid)?.settings;

    public string? RuntimeGetContent(string? guid) => FindItem(guid)?.content;

    AFGuidRecords.ManifestItem? FindItem(string? guid) =>
        guid is null ? null : DevOnlyComponents.Find(c => c?.guidInfo?.ObjGUID == guid);

    public AFManifestStaticPage.Template? RuntimeGetStatic(string? entryName, string? guid)
    {
        var page = entryName is null ? null : StaticPagesNonPrefab.Find(p => p?.EntryName == entryName);
        page ??= guid is null ? null : StaticPagesNonPrefab.Find(p => p?.GUID == guid);
        if (page is null) Log.Warning("not found " + entryName);
        return page;
    }
}
