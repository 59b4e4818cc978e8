using System.Collections;
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The start-up sync: show what is on the device, then ask the server document by document.
public partial class APIRuntimeManager
{
    /// <summary>Put in <see cref="JsonParcel.json"/> when the server reports that every record of a type is gone.</summary>
    public const string AllRecordsDeleted = "All Records Deleted";
    public const string StaticPagesAction = "Tarnwick.Appframework.AF_UIStaticPage";
    public const string ManifestAction = "manifest";
    /// <summary>Seconds the offline notice stays in view before the starting state.</summary>
    public const float OfflinePauseSeconds = 3f;

    bool Online => NetworkPresent && Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>Documents the running start-up sync has finished, of <see cref="SyncDocumentsTotal"/>; for the splash.</summary>
    public int SyncDocumentsDone, SyncDocumentsTotal;

    /// <summary>0 before the sync starts, 1 once it has handed over to the starting state.</summary>
    public float SyncProgress => SyncDocumentsTotal <= 0 ? 0f : Math.Clamp(SyncDocumentsDone / (float)SyncDocumentsTotal, 0f, 1f);

    /// <summary>The start-up sync, strictly in order; ends with the app manager's starting state.</summary>
    public IEnumerator LoadAndCheckUpdates()
    {
        Busy = true;
        NetworkPresent = true;
        var registry = APIWorkspace.UITemplates;
        // the probe, each document, and the wrap-up (lists, file check, offline pause)
        SyncDocumentsDone = 0;
        SyncDocumentsTotal = 2 + (APIWorkspace.Manifest is null ? 0 : 2)
            + (registry is null ? 0 : registry.GetTemplateTypes().Count + registry.GetPresetTemplateTypes().Count);
        yield return WaitForEndOfFrame.Instance;

        yield return CheckNetworkAvailable();
        SyncDocumentsDone++;

        if (AppManager?.UsageReporter is { } reporter) yield return reporter.AnonCheckIn();

        var manifest = APIWorkspace.Manifest;
        if (manifest is not null)
        {
            var name = SanitiseJsonVersion(manifest.GetManifestLocalFilename());
            var t = GetLocalJsonAndUpdate(name, ContentStorageMethod.StorePerminant, manifest.UpdateManifestRuntime);
            if (Online)
            {
                yield return ServerJsonCheckUpdate(ManifestAction, t);
                if (lastParcel.json is { Length: > 0 } text && text != AllRecordsDeleted)
                {
                    Log.Info("downloaded:" + text);
                    manifest.ApplyManifest(text, out var parsed);
                    StoreAnswer(name, text, parsed);
                }
            }
            manifest.FinishedUpdatingManifest();
            SyncDocumentsDone++;

            name = SanitiseJsonVersion(manifest.GetStaticsLocalFilename());
            t = GetLocalJsonAndUpdate(name, ContentStorageMethod.StorePerminant, manifest.UpdateStaticsRuntime);
            if (Online)
            {
                yield return ServerJsonCheckUpdate(StaticPagesAction, t);
                if (lastParcel.json is { Length: > 0 } text && text != AllRecordsDeleted)
                {
                    Log.Info("downloaded static:" + text);
                    manifest.ApplyStatics(text, out var parsed);
                    StoreAnswer(name, text, parsed);
                }
            }
            manifest.FinishedUpdatingStatics();
            SyncDocumentsDone++;
        }

        var populators = new List<IRecordListPopulator>();
        if (registry is not null)
        {
            foreach (var (key, value) in registry.GetTemplateTypes())
            {
                var name = SanitiseJsonVersion(key + ".json");
                Log.Info(key + " : " + value + " : " + name);
                var t = GetLocalJsonAndUpdate(name, ContentStorageMethod.StorePerminant, registry.UpdateTemplatesRecordsRuntime);
                if (Online)
                {
                    yield return ServerJsonCheckUpdate(value, t);
                    ApplyTemplateAnswer(registry, name, value, () => registry.ClearTemplateRecords(value), preset: false);
                }
                populators.AddRange(registry.FinishedUpdatingTemplateType(value));
                SyncDocumentsDone++;
            }

            foreach (var (key, value) in registry.GetPresetTemplateTypes())
            {
                var name = SanitiseJsonVersion(key + ".json");
                Log.Info(key + " : " + value + " : " + name);
                var t = GetLocalJsonAndUpdate(name, ContentStorageMethod.StorePerminant, registry.UpdatePresetTemplatesRecordsRuntime);
                Log.Info(key + " time:" + t.ToString(CultureInfo.InvariantCulture));
                if (Online)
                {
                    yield return ServerJsonCheckUpdate(value, t);
                    ApplyTemplateAnswer(registry, name, value, () => registry.ClearPresetTemplateRecords(key), preset: true);
                }
                populators.AddRange(registry.FinishedUpdatingPresetTemplateType(value));
                SyncDocumentsDone++;
            }
        }

        foreach (var p in populators)
        {
            if (p is null) continue;
            try
            {
                if (p.PopulateOnRecordsAwake) p.Populate();
                else p.ReadyForPopulation();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Populating a record list failed");
            }
        }

        if (AppManager?.PreDownloader is { } preDownloader) yield return preDownloader.FileCheck();

        if (!NetworkPresent) yield return new WaitForSeconds(OfflinePauseSeconds);

        Busy = false;
        SyncDocumentsDone = SyncDocumentsTotal;
        AppManager?.GoStartingState();
    }

    void ApplyTemplateAnswer(AFUITemplates registry, string name, string type, Action clear, bool preset)
    {
        if (lastParcel.json is not { Length: > 0 } text) return;
        if (text == AllRecordsDeleted)
        {
            clear();
            StoreAnswer(name, "[]", parsed: true);
            return;
        }
        Log.Info("downloaded:" + text);
        registry.ApplyDocument(text, preset, out var parsed);
        StoreAnswer(name, text, parsed);
    }

    /// <summary>
    /// Stores an answer exactly as sent, unless it is not a document of the expected kind: then the
    /// good local copy and its time stay, so the next start asks again from the same point.
    /// </summary>
    void StoreAnswer(string name, string text, bool parsed)
    {
        if (!parsed)
        {
            Log.Error("Update for " + name + " is not a valid document; the local copy is kept");
            return;
        }
        try
        {
            SaveLocalStorage(name, JsonStringToBytes(text), ContentStorageMethod.StorePerminant, ContentStorageType.json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not store " + name + ": " + e.Message);
        }
    }

    /// <summary>Resumable routine: probes the content server and sets <see cref="NetworkPresent"/>.</summary>
    public IEnumerator CheckNetworkAvailable()
    {
        NetworkPresent = true;
        if (Reachability.Current == NetworkReachability.NotReachable)
        {
            NetworkPresent = false;
        }
        else
        {
            using var probe = WebRequest.Get(APIWorkspace.URLPostFix(APIWorkspace.Server));
            yield return probe.Send();
            if (probe.result == WebRequestResult.Success) Log.Info("NET PRESENT:" + probe.result);
            else NetworkPresent = false;
        }
        AppManager?.ShowNetworkStatus(NetworkPresent);
    }

    /// <summary>Loads a local document and hands its text to <paramref name="apply"/>; answers the file's last-write time.</summary>
    public DateTime GetLocalJsonAndUpdate(string filename, ContentStorageMethod method, Func<string, int> apply)
    {
        LocalJsonRecCount = 0;
        var time = DateTime.MinValue;
        string? text = null;
        var path = GetLocalContentPath(filename, method, ContentStorageType.json);
        if (path is not null && File.Exists(path))
        {
            try
            {
                time = File.GetLastWriteTime(path);
                text = BytesToJsonString(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not read " + path + ": " + e.Message);
                time = DateTime.MinValue;
                text = null;
            }
        }
        else
        {
            Log.Info("Local fileNotFound: " + filename);
        }
        if (!string.IsNullOrEmpty(text))
        {
            LocalJsonRecCount = apply(text);
            Log.Info("Loaded Local URL:" + filename);
        }
        return time;
    }

    /// <summary>Resumable routine: one update request for <paramref name="updatetype"/>; the answer is left in <see cref="lastParcel"/>.</summary>
    public IEnumerator ServerJsonCheckUpdate(string updatetype, DateTime lastLocal)
    {
        lastParcel = new JsonParcel();
        var api = APIWorkspace.AppApiURL;
        if (api is null) yield break;
        var url = api + (APIWorkspace.IsDraftMode ? "updatedraft" : "update");
        KeyValuePair<string, string>[] form =
        [
            new("LastLocal", lastLocal.ToString("s", CultureInfo.InvariantCulture)),
            new("Action", updatetype),
        ];
        using var request = WebRequest.Post(url, form);
        yield return request.Send();
        if (request.result != WebRequestResult.Success)
        {
            Log.Warning("Web Request Error:" + request.error + " URL: " + url);
            if (NetworkPresent)
            {
                NetworkPresent = false;
                AppManager?.ShowNetworkStatus(false);
            }
            yield break;
        }
        var text = request.text;
        if (text.Length == 0) yield break;
        if (text.Trim() == "noaction")
        {
            if (LocalJsonRecCount > 0)
            {
                lastParcel.json = AllRecordsDeleted;
                Log.Info("Records Deleted");
            }
            else
            {
                Log.Info("Using Local:: No updates required");
            }
            yield break;
        }
        lastParcel.json = text;
        lastParcel.lastmodified = DateTime.Now;
        Log.Info("Pulling update:: " + url);
    }
}
