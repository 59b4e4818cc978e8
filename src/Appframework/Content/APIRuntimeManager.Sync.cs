using System.Buffers;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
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

    bool Online => NetworkPresent && AppPlatform.Current.Network() != NetworkReachability.NotReachable;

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

        // a server found silent or absent is not asked for more this start
        if (Online && AppManager?.UsageReporter is { } reporter) yield return reporter.AnonCheckIn();

        var populators = new List<IRecordListPopulator>();
        var steps = PlanDocuments(APIWorkspace.Manifest, registry, populators);
        var ahead = new SentAhead();
        try
        {
            for (var i = 0; i < steps.Count; i++)
            {
                steps[i].Begin?.Invoke();
                yield return SyncDocument(steps[i], i + 1 < steps.Count ? steps[i + 1] : null, ahead);
                steps[i].Finished();
                SyncDocumentsDone++;
            }
        }
        finally
        {
            ahead.Drop();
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

    void ApplyTemplateAnswer(AFUITemplates registry, string name, Action clear, bool preset)
    {
        if (lastParcel.json is not { Length: > 0 } text) return;
        if (text == AllRecordsDeleted)
        {
            clear();
            StoreAnswer(name, "[]", parsed: true);
            return;
        }
        Log.Info("downloaded:" + Log.Shorten(text));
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
        if (AppPlatform.Current.Network() == NetworkReachability.NotReachable)
        {
            NetworkPresent = false;
        }
        else
        {
            using var probe = WebRequest.Get(APIWorkspace.URLPostFix(APIWorkspace.Server));
            probe.timeout = Math.Min(ProbeTimeoutSeconds, WebRequest.DefaultTimeoutSeconds);
            probe.Send();
            if (!WaitBriefly(probe)) yield return probe;
            if (probe.result == WebRequestResult.Success) Log.Info("NET PRESENT:" + probe.result);
            else NetworkPresent = false;
        }
        AppManager?.ShowNetworkStatus(NetworkPresent);
    }

    /// <summary>
    /// A request of the start ran out of time: the rest of the start works from the local copies
    /// rather than wait that long again. Outside the start-up sync it changes nothing.
    /// </summary>
    public void StartupRequestFailed(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Busy || request.error != WebRequest.TimeoutError || !NetworkPresent) return;
        Log.Warning("The server did not answer " + request.url + " in time; this start uses the stored content");
        NetworkPresent = false;
        AppManager?.ShowNetworkStatus(false);
    }

    /// <summary>Loads a local document and hands its text to <paramref name="apply"/>; answers the file's last-write time.</summary>
    public DateTime GetLocalJsonAndUpdate(string filename, ContentStorageMethod method, Func<string, int> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var handler = new DocumentHandler(parse: null, (document) => apply(document.Text));
        var path = GetLocalContentPath(filename, method, ContentStorageType.json);
        return ApplyLocal(filename, LocalDocument.Read(path, handler), handler);
    }

    /// <summary>The main-thread half of loading a local document: logs and applies what was read.</summary>
    DateTime ApplyLocal(string filename, LocalDocument document, DocumentHandler handler)
    {
        LocalJsonRecCount = 0;
        if (document.ReadError is not null) Log.Error(document.ReadError);
        else if (!document.Found) Log.Info("Local fileNotFound: " + filename);
        else if (document.Unreadable) Log.Warning("Local copy of " + filename + " cannot be read; it is asked for whole");
        if (document.HasText)
        {
            try
            {
                LocalJsonRecCount = handler.Apply(document);
            }
            finally
            {
                document.Release();
            }
            Log.Info("Loaded Local URL:" + filename);
        }
        return document.Time;
    }

    /// <summary>
    /// One document of the sync, as the steps above: manifest, static pages, every template type,
    /// every preset type. Each is parsed from its stored bytes and applied the same way as the
    /// text the server sends.
    /// </summary>
    sealed class SyncStep(string name, string action, DocumentHandler handler, Action answered, Action finished)
    {
        public readonly string Name = name, Action = action;
        public readonly DocumentHandler Handler = handler;
        /// <summary>Runs before the local copy is loaded (the step's log line).</summary>
        public Action? Begin;
        public Action<DateTime>? AfterLocal;
        /// <summary>Handles the answer left in <see cref="lastParcel"/>.</summary>
        public readonly Action Answered = answered;
        public readonly Action Finished = finished;
    }

    /// <summary>The documents of this start in the order the sync takes them.</summary>
    List<SyncStep> PlanDocuments(AFAppManifest? manifest, AFUITemplates? registry, List<IRecordListPopulator> populators)
    {
        var steps = new List<SyncStep>();
        var handlers = new SyncHandlers(manifest, registry);
        if (manifest is not null)
        {
            var name = SanitiseJsonVersion(manifest.GetManifestLocalFilename());
            steps.Add(new SyncStep(name, ManifestAction, handlers.Manifest!,
                ApplyAnswer(name, "downloaded:", (string text, out bool parsed) => manifest.ApplyManifest(text, out parsed)), manifest.FinishedUpdatingManifest));

            var statics = SanitiseJsonVersion(manifest.GetStaticsLocalFilename());
            steps.Add(new SyncStep(statics, StaticPagesAction, handlers.Statics!,
                ApplyAnswer(statics, "downloaded static:", (string text, out bool parsed) => manifest.ApplyStatics(text, out parsed)), manifest.FinishedUpdatingStatics));
        }
        if (registry is null) return steps;

        foreach (var (key, value) in registry.GetTemplateTypes())
        {
            var name = SanitiseJsonVersion(key + ".json");
            steps.Add(new SyncStep(name, value, handlers.Templates!,
                () => ApplyTemplateAnswer(registry, name, () => registry.ClearTemplateRecords(value), preset: false),
                () => populators.AddRange(registry.FinishedUpdatingTemplateType(value)))
            {
                Begin = () => Log.Info(key + " : " + value + " : " + name),
            });
        }
        foreach (var (key, value) in registry.GetPresetTemplateTypes())
        {
            var name = SanitiseJsonVersion(key + ".json");
            steps.Add(new SyncStep(name, value, handlers.Presets!,
                () => ApplyTemplateAnswer(registry, name, () => registry.ClearPresetTemplateRecords(key), preset: true),
                () => populators.AddRange(registry.FinishedUpdatingPresetTemplateType(value)))
            {
                Begin = () => Log.Info(key + " : " + value + " : " + name),
                AfterLocal = t => Log.Info(key + " time:" + t.ToString(CultureInfo.InvariantCulture)),
            });
        }
        return steps;
    }

    delegate int ApplyText(string text, out bool parsed);

    /// <summary>Applies a manifest or static-pages answer that carries a document, then stores it as sent.</summary>
    Action ApplyAnswer(string name, string logPrefix, ApplyText apply) => () =>
    {
        if (lastParcel.json is { Length: > 0 } text && text != AllRecordsDeleted)
        {
            Log.Info(logPrefix + Log.Shorten(text));
            apply(text, out var parsed);
            StoreAnswer(name, text, parsed);
        }
    };

    /// <summary>The next step's update request, sent while this step's answer is being applied.</summary>
    sealed class SentAhead
    {
        SyncStep? step;
        WebRequest? request;
        DateTime sentFor;

        public void Set(SyncStep forStep, WebRequest sent, DateTime time) => (step, request, sentFor) = (forStep, sent, time);

        /// <summary>The request sent ahead for <paramref name="forStep"/> and the time it was sent for; null (and any other dropped) if none.</summary>
        public WebRequest? Take(SyncStep forStep, out DateTime time)
        {
            time = sentFor;
            if (!ReferenceEquals(step, forStep))
            {
                Drop();
                return null;
            }
            var sent = request;
            (step, request) = (null, null);
            return sent;
        }

        public void Drop()
        {
            request?.Dispose();
            (step, request) = (null, null);
        }
    }

    /// <summary>
    /// One document: its local copy, then (online) its update request and answer. The request goes
    /// out as soon as the copy's time is known (while the previous answer is still being applied,
    /// when there was one), so it travels while the main thread works; its answer is read only
    /// after the copy is in, as if it had been sent then.
    /// </summary>
    IEnumerator SyncDocument(SyncStep step, SyncStep? next, SentAhead ahead)
    {
        var path = GetLocalContentPath(step.Name, ContentStorageMethod.StorePerminant, ContentStorageType.json);
        var request = ahead.Take(step, out var sentFor);
        var online = request is not null;
        if (!online)
        {
            sentFor = LocalWriteTime(path);
            online = Online;
            if (online) request = StartUpdateRequest(step.Action, sentFor);
        }
        try
        {
            var local = LocalDocument.Read(path, step.Handler);
            if (request is not null && local.Time != sentFor)
            {
                // The copy turned out unreadable, or changed: ask as its load saw it.
                request.Dispose();
                request = StartUpdateRequest(step.Action, local.Time);
            }
            var t = ApplyLocal(step.Name, local, step.Handler);
            step.AfterLocal?.Invoke(t);
            if (!online) yield break;
            lastParcel = new JsonParcel();
            if (request is null) yield break;
            if (!WaitBriefly(request)) yield return request;
            // A failed answer takes the server offline for the rest of the start; any other keeps
            // it as it is. A step under the same name must first see what this one stores.
            if (next is not null && request.result == WebRequestResult.Success && next.Name != step.Name && Online)
            {
                var nextFor = LocalWriteTime(GetLocalContentPath(next.Name, ContentStorageMethod.StorePerminant, ContentStorageType.json));
                if (StartUpdateRequest(next.Action, nextFor) is { } early) ahead.Set(next, early, nextFor);
            }
            ReadUpdateAnswer(request);
            step.Answered();
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>The stored copy's last-write time, or the smallest date-time when there is none.</summary>
    static DateTime LocalWriteTime(string? path)
    {
        try
        {
            return path is not null && File.Exists(path) ? File.GetLastWriteTime(path) : DateTime.MinValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Resumable routine: one update request for <paramref name="updatetype"/>; the answer is left in <see cref="lastParcel"/>.</summary>
    public IEnumerator ServerJsonCheckUpdate(string updatetype, DateTime lastLocal)
    {
        lastParcel = new JsonParcel();
        using var request = StartUpdateRequest(updatetype, lastLocal);
        if (request is null) yield break;
        if (!WaitBriefly(request)) yield return request;
        ReadUpdateAnswer(request);
    }

    /// <summary>Sends the update request; null when no manifest names the server's API.</summary>
    static WebRequest? StartUpdateRequest(string updatetype, DateTime lastLocal)
    {
        var api = APIWorkspace.AppApiURL;
        if (api is null) return null;
        var url = api + (APIWorkspace.IsDraftMode ? "updatedraft" : "update");
        KeyValuePair<string, string>[] form =
        [
            new("LastLocal", lastLocal.ToString("s", CultureInfo.InvariantCulture)),
            new("Action", updatetype),
        ];
        var request = WebRequest.Post(url, form);
        request.maxBodyBytes = MaxDocumentBytes;
        return request.Send();
    }

    /// <summary>
    /// The largest document the app takes from the server: a larger one would take many times its
    /// size in memory to read and apply. It is refused, and the stored copy stays.
    /// </summary>
    public static long MaxDocumentBytes { get; set; } = DefaultMaxDocumentBytes;

    public const long DefaultMaxDocumentBytes = 64L * 1024 * 1024;

    /// <summary>Records a finished update request's answer in <see cref="lastParcel"/>.</summary>
    void ReadUpdateAnswer(WebRequest request)
    {
        if (request.error is { } error && error.StartsWith(WebRequest.TooLargeError, StringComparison.Ordinal))
        {
            // the server answered: it is the document that is refused, not the network
            Log.Error("Update " + request.url + " refused: " + error + " (the limit is " + (MaxDocumentBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB); the local copy is kept");
            return;
        }
        if (request.result != WebRequestResult.Success)
        {
            Log.Warning("Web Request Error:" + request.error + " URL: " + request.url);
            if (NetworkPresent)
            {
                NetworkPresent = false;
                AppManager?.ShowNetworkStatus(false);
            }
            return;
        }
        var text = request.text;
        if (text.Length == 0) return;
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
            return;
        }
        lastParcel.json = text;
        lastParcel.lastmodified = DateTime.Now;
        Log.Info("Pulling update:: " + request.url);
    }

    /// <summary>
    /// Real seconds per frame the sync may block the main thread for an answer already on its way,
    /// rather than resume a whole frame later. Requests on loopback or a fast network answer well
    /// within it, so a window at 60 fps runs many steps of the sync in one frame.
    /// </summary>
    public double AnswerWaitPerFrameSeconds = 0.008;

    int answerWaitFrame = -1;
    double answerWaitLeft;

    /// <summary>True when <paramref name="request"/> is done, having waited for it within this frame's allowance.</summary>
    bool WaitBriefly(WebRequest request)
    {
        if (request.isDone) return true;
        if (answerWaitFrame != Time.frameCount)
        {
            answerWaitFrame = Time.frameCount;
            answerWaitLeft = AnswerWaitPerFrameSeconds;
        }
        if (answerWaitLeft <= 0) return false;
        var start = Stopwatch.GetTimestamp();
        var done = request.Wait(TimeSpan.FromSeconds(answerWaitLeft));
        answerWaitLeft -= Stopwatch.GetElapsedTime(start).TotalSeconds;
        return done;
    }

    delegate object? Utf8Parser(ReadOnlySpan<byte> utf8);

    /// <summary>How one kind of document is parsed from its stored bytes and then applied.</summary>
    sealed class DocumentHandler(Utf8Parser? parse, Func<LocalDocument, int> apply)
    {
        /// <summary>Null when the document is applied from its text alone.</summary>
        public Utf8Parser? Parse => parse;
        public int Apply(LocalDocument document) => apply(document);
    }

    /// <summary>The four kinds of document of one sync run; null where the app has no manifest or registry.</summary>
    sealed class SyncHandlers
    {
        public readonly DocumentHandler? Manifest, Statics, Templates, Presets;

        public SyncHandlers(AFAppManifest? manifest, AFUITemplates? registry)
        {
            if (manifest is not null)
            {
                Manifest = new(utf8 => AFAppManifest.ParseManifest(utf8),
                    d => manifest.ApplyManifest((ParsedDocument<AFGuidRecords.ManifestItem[]>)d.Parsed!, out _));
                Statics = new(utf8 => AFAppManifest.ParseStatics(utf8),
                    d => manifest.ApplyStatics((ParsedDocument<AFManifestStaticPage.Template[]>)d.Parsed!, () => d.Text, out _));
            }
            if (registry is not null)
            {
                Templates = new(utf8 => AFUITemplates.ParseDocument(utf8),
                    d => registry.ApplyDocument((ParsedDocument<AFRecordTemplate.Template[]>)d.Parsed!, () => d.Text, preset: false, out _));
                Presets = new(utf8 => AFUITemplates.ParseDocument(utf8),
                    d => registry.ApplyDocument((ParsedDocument<AFRecordTemplate.Template[]>)d.Parsed!, () => d.Text, preset: true, out _));
            }
        }
    }

    /// <summary>
    /// A local document as read from the disk, parsed but not yet applied. Its UTF-16 bytes stay
    /// in a pooled buffer and become a string only when something asks for the text: a large
    /// document would otherwise put two copies on the large-object heap at every start.
    /// </summary>
    sealed class LocalDocument
    {
        public bool Found;
        public DateTime Time = DateTime.MinValue;
        public string? ReadError;
        public object? Parsed;
        /// <summary>Stored, but not a document of its kind (cut short, overwritten, empty).</summary>
        public bool Unreadable;

        /// <summary>Reads the stored copy at <paramref name="path"/> and parses it as <paramref name="handler"/> says; applies nothing.</summary>
        public static LocalDocument Read(string? path, DocumentHandler handler)
        {
            var document = new LocalDocument();
            if (path is null || !File.Exists(path)) return document;
            document.Found = true;
            try
            {
                document.Time = File.GetLastWriteTime(path);
                document.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                document.Release();
                return new LocalDocument { Found = true, ReadError = "Could not read " + path + ": " + e.Message };
            }
            if (handler.Parse is not { } parse) return document;
            if (document.HasText) document.Parse(parse);
            if (!document.HasText || document.Parsed is IParsedDocument { Readable: false })
            {
                // Asked for as if absent: with its own time the server would answer "unchanged"
                // and the content would stay missing at every start.
                document.Unreadable = true;
                document.Time = DateTime.MinValue;
            }
            return document;
        }

        byte[]? utf16;
        int start, count;
        string? text;

        public bool HasText => text is not null ? text.Length > 0 : count > 0;

        /// <summary>The text, exactly as <see cref="BytesToJsonString"/> decodes the file.</summary>
        public string Text => text ??= utf16 is null ? "" : Utf16NoBom.GetString(utf16, start, count);

        public void Load(string path)
        {
            using var handle = File.OpenHandle(path);
            var length = RandomAccess.GetLength(handle);
            if (length > Array.MaxLength) throw new IOException(path + " is too large to load");
            var buffer = ArrayPool<byte>.Shared.Rent((int)length);
            var read = 0;
            while (read < length)
            {
                var n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
                if (n == 0) break;
                read += n;
            }
            utf16 = buffer;
            start = read >= 2 && buffer[0] == 0xFF && buffer[1] == 0xFE ? 2 : 0;
            count = read - start;
            // Only whole little-endian code units can be read in place; anything else takes the plain decoder.
            if (count % 2 != 0 || !BitConverter.IsLittleEndian) _ = Text;
        }

        public void Parse(Utf8Parser parser)
        {
            if (text is not null)
            {
                Parsed = parser(Encoding.UTF8.GetBytes(text));
                return;
            }
            var chars = MemoryMarshal.Cast<byte, char>(utf16.AsSpan(start, count));
            // Lone surrogates become U+FFFD here just as they do in the decoded string.
            var utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(chars.Length));
            try
            {
                var length = Encoding.UTF8.GetBytes(chars, utf8);
                Parsed = parser(utf8.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(utf8);
            }
        }

        /// <summary>Gives the buffer back; the text, if it was asked for, stays.</summary>
        public void Release()
        {
            if (utf16 is null) return;
            if (text is null) count = 0;
            ArrayPool<byte>.Shared.Return(utf16);
            utf16 = null;
        }
    }
}
