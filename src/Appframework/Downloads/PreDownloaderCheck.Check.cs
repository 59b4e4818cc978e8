/*
 * Works out which server files the device still needs and which stored ones a batch could give
 * back. FileCheck drives it: it clears the last result, fetches the all-files list if none is
 * held, then runs CheckFull over the whole list or CheckBatches over the batches. FindBatchSources
 * gathers those batches beforehand by walking template records and their links for file addresses.
 * The list and the batches are kept between checks, so a later check compares the same data with
 * the stored files again. Results are left in FilesToDownload, TotalSize, the batches, their rows
 * and the Error and CheckCompleted flags.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The file check: the server's all-files list against the stored files, for everything or per batch.
public partial class PreDownloaderCheck
{
    /// <summary>
    /// Looked for inside a record's type with Contains, whereas TextLinkType must equal a field's
    /// type exactly.
    /// </summary>
    public const string TrailIntroType = AF_UITemplateBase.TypePrefix + "AF_UITemplate_TrailIntro";
    public const string TextLinkType = AF_UITemplateBase.TypePrefix + nameof(AF_TextLink);
    /// <summary>Records a frame may collect while a batch is gathered.</summary>
    public const int RecordsPerFrame = 20;

    /// <summary>
    /// Matched as case-sensitive text anywhere in an address, and only by the batch check;
    /// CheckFull does not consult it.
    /// </summary>
    static readonly string[] PassedOver = ["Wendal overhead.jpg", "WendalOverheadSmaller.jpg"];

    /// <summary>
    /// Set and cleared together with json, so json holding text means this list is there; the
    /// checks rely on that when they use it without a null test. They also write into its entries,
    /// which later checks reuse.
    /// </summary>
    List<APIRuntimeManager.Download>? allFiles;
    bool batchesBuilt;

    /// <summary>Resumable routine: recomputes what to offer.</summary>
    public IEnumerator FileCheck()
    {
        CheckCompleted = false;
        Error = false;
        TotalSize = 0;
        // A new list instead of Clear, so anyone still holding the previous one keeps its
        // contents.
        FilesToDownload = new();
        foreach (var row in BatchButtons)
        {
            if (row.IsAlive()) SceneObject.Destroy(row.sceneObject);
        }
        BatchButtons.Clear();
        if (placedSettingsButton.IsAlive()) SceneObject.Destroy(placedSettingsButton);
        placedSettingsButton = null;

        if (PreDownloadOption == PreDownloadOptions.None)
        {
            CheckCompleted = true;
        }
        // during the start, a server found silent or absent counts as no network
        else if (AppPlatform.Current.Network() == NetworkReachability.NotReachable || APIRuntimeManager.Existing is { Busy: true, NetworkPresent: false })
        {
            // Having no network counts as a finished check with an error, while a failed list
            // request sets Error and leaves CheckCompleted false.
            CheckCompleted = true;
            Error = true;
            ErrorText = NoNetworkText;
            yield break;
        }
        else if (PreDownloadOption == PreDownloadOptions.Full)
        {
            if (json is null) yield return FetchAllFiles();
            if (string.IsNullOrEmpty(json))
            {
                Error = true;
                yield break;
            }
            if (!Error) CheckFull();
        }
        else
        {
            if (!BaseBatchTemplate.IsAlive())
            {
                Log.Info("Pre Downloader Needs A Template Reference To Batch!!");
                yield break;
            }
            if (!batchesBuilt) yield return FindBatchSources();
            Log.Info("Checking Updates Per Batch");
            // Dropped before the comparison, so this batch gets no row and does not count as an
            // owner when stored files are assigned for removal.
            BatchPreloads.RemoveAll(b => b.EntryName == SharedContentName);
            if (json is null) yield return FetchAllFiles();
            if (string.IsNullOrEmpty(json))
            {
                Error = true;
                yield break;
            }
            if (!Error) CheckBatches();
        }

        // the rows and texts settle in this frame's layout; the panels wait for an offer
        yield return null;
        // Reached only when no branch above ended the routine early; after those exits the panels
        // stay as they were.
        HidePanels();
    }

    /// <summary>The all-files request; a failure keeps no text, so the next check asks again.</summary>
    IEnumerator FetchAllFiles()
    {
        json = null;
        allFiles = null;
        var api = APIWorkspace.AppApiURL;
        if (api is null)
        {
            Error = true;
            yield break;
        }
        var url = APIWorkspace.URLPostFix(api + "allfiles");
        using var request = WebRequest.Post(url, [new KeyValuePair<string, string>("id", APIWorkspace.Manifest?.AppTenantID ?? "")]);
        request.SetRequestHeader("UNQID", APIWorkspace.UniqueID);
        request.SetRequestHeader("User-Agent", "DefaultBrowser");
        yield return request.Send();
        if (request.result != WebRequestResult.Success)
        {
            Log.Warning("All files request failed: " + request.error + " URL: " + url);
            Error = true;
            yield break;
        }
        var text = request.text;
        List<APIRuntimeManager.Download>? list = null;
        try
        {
            list = ContentJson.Deserialize<List<APIRuntimeManager.Download>>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning("All files list could not be read: " + e.Message);
        }
        // True after a caught exception, and also when the text was read without error but gave no
        // list.
        if (list is null)
        {
            Error = true;
            yield break;
        }
        list.RemoveAll(d => d is null);
        // the server writes UTC; stored files carry the device's local time
        foreach (var d in list)
        {
            // Only times marked as UTC are shifted; others stay as read. On a device at UTC+2,
            // 12:00 UTC becomes 14:00 local, which can then be compared with a stored file's time.
            if (d.LastUpdate.Kind == DateTimeKind.Utc) d.LastUpdate = d.LastUpdate.ToLocalTime();
        }
        allFiles = list;
        json = text;
    }

    void CheckFull()
    {
        foreach (var entry in allFiles!)
        {
            if (entry.Url is not { Length: > 0 } url) continue;
            var save = true;
            // The answer is a web address when the file has to be fetched, and a local path when a
            // current copy is stored. The save flag is passed because the call needs it; its
            // result is not used here.
            var answer = APIRuntimeManager.SolveWebLocalContentPath(url, entry.LastUpdate, ContentStorageMethod.StoreCache, entry.ContentType, ref save);
            if (!APIRuntimeManager.IsWebAddress(answer)) continue;
            entry.ContentMethod = ContentStorageMethod.StoreCache;
            FilesToDownload.Add(entry);
            TotalSize += entry.Size;
        }
        if (Text_FullBytes.IsAlive()) Text_FullBytes.text = UiText.Format("The total download size is {0}Mb", BytesFormat.ToSize(TotalSize, BytesFormat.Unit.MB));
        Log.Info("result === " + FilesToDownload.Count);
        CheckCompleted = true;
        if (FilesToDownload.Count > 0) PlaceSettingsButton();
    }

    /// <summary>
    /// Runs in three passes whose order matters: sort each batch's files into needed and stored,
    /// then assign stored files to their sole owner, then build the rows. Ownership is known only
    /// once all batches have been read, and the rows show the sizes the first two passes produce.
    /// </summary>
    void CheckBatches()
    {
        var byUrl = new Dictionary<string, APIRuntimeManager.Download>(StringComparer.Ordinal);
        foreach (var d in allFiles!)
        {
            // If the server lists an address twice, the first entry wins; Add would throw on the
            // second.
            if (d.Url is { Length: > 0 } u) byUrl.TryAdd(u, d);
        }
        // Keyed by stored path, so different addresses that resolve to the same local file share
        // one record and one set of owners.
        var removals = new Dictionary<string, BatchRemoval>(StringComparer.Ordinal);
        foreach (var batch in BatchPreloads)
        {
            batch.ReqFileDownloads.Clear();
            batch.HaveLocal.Clear();
            batch.Size = 0;
            batch.RemoveSize = 0;
            foreach (var address in batch.CheckFileUrls)
            {
                if (Array.Exists(PassedOver, p => address.Contains(p, StringComparison.Ordinal))) continue;
                // Tries the address as the content writes it, then in the form URLPostFix gives
                // it. From here on the server entry's own address is used.
                if (!byUrl.TryGetValue(address, out var entry) && !byUrl.TryGetValue(APIWorkspace.URLPostFix(address), out entry))
                {
                    Log.Warning("A Json ref to a file, does not exist on the server, url=" + address);
                    continue;
                }
                var save = true;
                var answer = APIRuntimeManager.SolveWebLocalContentPath(entry.Url!, entry.LastUpdate, ContentStorageMethod.StoreCache, entry.ContentType, ref save);
                entry.ContentMethod = ContentStorageMethod.StoreCache;
                if (APIRuntimeManager.IsWebAddress(answer))
                {
                    // Entries are shared objects: one needed by two batches is in both lists and
                    // counts in both sizes, while its Batch field names the later of the two.
                    entry.Batch = batch;
                    batch.ReqFileDownloads.Add(entry);
                    batch.Size += entry.Size;
                }
                else
                {
                    entry.LocalRemoveURL = answer;
                    if (removals.TryGetValue(answer, out var record))
                    {
                        // A batch that reaches the same stored file through two addresses is
                        // recorded once, so a count of one really means one owner.
                        if (!record.belongsto.Contains(batch)) record.belongsto.Add(batch);
                    }
                    else
                    {
                        removals[answer] = new BatchRemoval { localURL = answer, LocalDownload = entry, belongsto = [batch] };
                    }
                }
            }
            var count = batch.ReqFileDownloads.Count;
            // With four addresses in a batch, none needed gives Complete, all four give Download,
            // and one to three give Update.
            batch.Status = count == 0 ? BatchStatus.Complete : count == batch.CheckFileUrls.Count ? BatchStatus.Download : BatchStatus.Update;
            Log.Info("Batch has " + count + " Downloads");
        }

        // only a file no other batch refers to goes with its batch
        foreach (var batch in BatchPreloads)
        {
            // Walks a copy because the body removes from the dictionary. A 5 MB file used by
            // batches A and B adds to neither RemoveSize; used by A alone, it adds 5 MB to A and
            // is offered for removal there.
            foreach (var (path, record) in removals.ToList())
            {
                if (record.belongsto.Count != 1 || !ReferenceEquals(record.belongsto[0], batch)) continue;
                batch.RemoveSize += record.LocalDownload!.Size;
                batch.HaveLocal.Add(record.LocalDownload);
                removals.Remove(path);
            }
        }

        foreach (var batch in BatchPreloads) AddRow(batch);
        if (BatchButtons.Count > 0) PlaceSettingsButton();
        CheckCompleted = true;
        CalcBatchTotal();
    }

    void AddRow(Batch batch)
    {
        batch.SelectedForRemoval = false;
        // The selection is set before Setup, which shows it on the switch, and also when there is
        // no prefab to make a row from.
        batch.SelectedForDownload = batch.Status != BatchStatus.Complete && BatchDefaultDownloadIsOn;
        if (!BatchButtonPrefab.IsAlive()) return;
        var copy = SceneObject.Instantiate(BatchButtonPrefab.sceneObject, BatchButtonPrefab.transform.parent);
        copy.SetActive(true);
        var row = copy.GetComponent<PreDownloadBatchButton>()!;
        row.Setup(this, batch);
        BatchButtons.Add(row);
    }

    void PlaceSettingsButton()
    {
        if (!MakeAvailableIfReqSettings.IsAlive() || !SettingsButton.IsAlive()) return;
        var copy = SceneObject.Instantiate(SettingsButton, MakeAvailableIfReqSettings);
        copy.SetActive(true);
        copy.GetComponent<Button>()?.onClick.AddListener(UI_ShowPreDownloaderFromSettings);
        // Kept so that the next FileCheck can destroy this copy before another is placed.
        placedSettingsButton = copy;
    }

    // ---- batch sources ----

    /// <summary>Builds one batch per record of the batch template, over frames; once per run.</summary>
    public IEnumerator FindBatchSources()
    {
        batchesBuilt = true;
        BatchPreloads = new();
        var records = BaseBatchTemplate?.GetRecords();
        if (records is null || records.Length == 0) yield break;
        var type = BaseBatchTemplate!.TemplateType();
        for (var i = 0; i < records.Length; i++)
        {
            var record = records[i];
            if (record is null) continue;
            // LocalRecordId is the position in the template's record array, counting null slots,
            // so it can differ from the batch's position in BatchPreloads.
            var batch = new Batch(BatchName(record), type) { LocalRecordId = i };
            var work = new Queue<AF_UITemplateBase.Template>();
            // each record once per batch: content whose links come back round must still end
            var seen = new HashSet<AF_UITemplateBase.Template>(ReferenceEqualityComparer.Instance) { record };
            GetDownloadsFromTemplate(record, batch, work, seen);
            yield return null;
            var done = 0;
            while (work.Count > 0)
            {
                GetDownloadsFromTemplate(work.Dequeue(), batch, work, seen);
                // With 45 linked records the routine pauses after the 20th and the 40th. The
                // second condition saves a frame when the last record lands exactly on a multiple
                // of 20.
                if (++done % RecordsPerFrame == 0 && work.Count > 0) yield return null;
            }
            BatchPreloads.Add(batch);
        }
        Log.Info("Done!");
    }

    /// <summary>
    /// Normally the record's entry name. A trail intro uses its first field's Text in the current
    /// language instead, unless that field cannot be parsed, the language has no slot, or the slot
    /// is not a string.
    /// </summary>
    string BatchName(AF_UITemplateBase.Template record)
    {
        var name = record.EntryName ?? "";
        if (record.Type is { } t && t.Contains(TrailIntroType, StringComparison.Ordinal) && record.RequiredFields is { Length: > 0 } fields
            && Parse(fields[0]?.Content) is { } content && content["Text"] is JsonArray texts)
        {
            var index = APIWorkspace.LanguageIndx;
            if (index >= 0 && index < texts.Count && texts[index] is JsonValue v && v.TryGetValue<string>(out var s)) name = s;
        }
        return name;
    }

    /// <summary>Adds the record's files to the batch and the records it links to (not yet collected) to the work list.</summary>
    public void GetDownloadsFromTemplate(AF_UITemplateBase.Template record, Batch batch, Queue<AF_UITemplateBase.Template> work, HashSet<AF_UITemplateBase.Template> seen)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(seen);
        // A record's own link is followed through its first entry only and found by template and
        // entry name; links inside fields are found by record id.
        if (ContentJson.TryParse<AF_UITemplateBase.Content>(record.Content, out var content) && content!.Link is { Length: > 0 } links && links[0] is { } link)
        {
            var template = APIRuntimeManager.GetTemplateByType(link.Template_Name, -1);
            if (template is not null && RecordByEntryName(template, link.EntryName) is { } linked && seen.Add(linked)) work.Enqueue(linked);
        }
        CheckFields(record.RequiredFields, batch, work, seen);
        foreach (var element in record.UsedElements ?? [])
        {
            if (element is not null) CheckFields(element.RequiredFields, batch, work, seen);
        }
    }

    void CheckFields(AFGuidTypeBase.Field?[]? fields, Batch batch, Queue<AF_UITemplateBase.Template> work, HashSet<AF_UITemplateBase.Template> seen)
    {
        if (fields is null) return;
        foreach (var field in fields)
        {
            if (field is null || Parse(field.Content) is not { } content) continue;
            // A text link's own addresses are not collected as batch files, but a record it points
            // to is still followed below.
            if (field.Type != TextLinkType)
            {
                foreach (var url in CheckForURL(content)) batch.AddUrl(url);
            }
            // Add answers false for a record already met, so it is queued once however many fields
            // point to it, and a loop such as A to B to A ends.
            if (CheckForInternalLink(content) is { } linked && seen.Add(linked)) work.Enqueue(linked);
        }
    }

    /// <summary>
    /// Gives null for blank text, malformed JSON and valid JSON that is not an object, such as an
    /// array; callers then treat the field as having no content.
    /// </summary>
    static JsonObject? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The addresses a field's content names: per language, or the bundle address for this build.</summary>
    public List<string> CheckForURL(JsonObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var found = new List<string>();
        // The presence of URL settles the matter: even if it yields no address, AndroidURL is not
        // looked at.
        if (content.TryGetPropertyValue("URL", out var node))
        {
            var urls = Strings(node);
            if (AddAllLanguageContent) found.AddRange(urls.Where(u => !string.IsNullOrWhiteSpace(u)).Select(u => u!.Trim()));
            // the same choice the media components make, so the batch holds what they will play
            else if (AFGuidTypeBase.PickLanguage(urls) is { } pick) found.Add(pick);
            return found;
        }
        // Here the position in the array stands for the bundle engine version, not the language.
        if (content.TryGetPropertyValue("AndroidURL", out var bundles) && AFGuidTypeBase.PickLanguage(Strings(bundles), APIWorkspace.BundleEngineVersionIndx) is { } bundle)
            found.Add(bundle);
        return found;
    }

    /// <summary>
    /// Entries that are not strings become null instead of being dropped, so positions still match
    /// their index: "a", 5, "c" gives "a", null, "c". Anything but an array gives an empty result.
    /// </summary>
    static string?[] Strings(JsonNode? node) =>
        node is JsonArray array ? [.. array.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null)] : [];

    /// <summary>The record a record-link field points to, for the current language.</summary>
    public static AF_UITemplateBase.Template? CheckForInternalLink(JsonObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content["Link"] is not JsonArray links || links.Count == 0) return null;
        var index = APIWorkspace.LanguageIndx;
        // Falls back to the first link when the language has no usable one: index 2 with two links
        // takes links[0].
        var entry = index >= 0 && index < links.Count && links[index] is JsonObject ? links[index] : links[0];
        if (entry is not JsonObject link || link["Record"] is not JsonObject target) return null;
        var type = target["Template_Name"] is JsonValue tv && tv.TryGetValue<string>(out var t) ? t : null;
        // The id must be a JSON number that fits an int; without it there is no link, whatever the
        // template name says.
        if (target["id"] is not JsonValue iv || !iv.TryGetValue<int>(out var id)) return null;
        var template = APIRuntimeManager.GetTemplateByType(type, id);
        return template is null ? null : RecordById(template, id);
    }

    /// <summary>
    /// Asks the template for the global id first, then searches its records for one whose own ID
    /// matches; null if neither finds it.
    /// </summary>
    static AF_UITemplateBase.Template? RecordById(AF_UITemplateBase template, int id) =>
        template.GetRecordByGlobalID(id) ?? Array.Find(template.GetRecords() ?? [], r => r is not null && r.ID == id);

    static AF_UITemplateBase.Template? RecordByEntryName(AF_UITemplateBase template, string? name) =>
        template.GetRecordByEntryName(name) ?? Array.Find(template.GetRecords() ?? [], r => r is not null && string.Equals(r.EntryName, name, StringComparison.Ordinal));
}
