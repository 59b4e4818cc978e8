using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The report itself. Before the first send, the collected hours and visits move into a pending
// report with its own random key, stored at once; a failed send keeps it and the next report sends
// it again unchanged, with the same key, so a server that did store it (its answer was lost) stores
// it once. What is collected meanwhile waits for the report after it.
public partial class Metrics
{
    public const string PendingKey = "PendingReport";
    public const string UserAgent = "DefaultBrowser";
    public const string OkAnswer = "ok";
    public const string UpdateAnswer = "update";

    /// <summary>A report waiting for its answer: what it sends and the key that makes resending it safe.</summary>
    public sealed class PendingReport
    {
        public string rid = "";
        public float dur;
        public string? vst;
    }

    // A device ID is plain URL-safe text; anything else (a login page, an error text) is not an answer.
    static readonly Regex DeviceId = new("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant);

    public static PendingReport? LoadPending()
    {
        if (StoredPrefs.GetString(PendingKey) is not { } text) return null;
        try
        {
            return JsonSerializer.Deserialize<PendingReport>(text, HeatJson) is { rid.Length: > 0 } p ? p : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool HasUnsent => heat.Count > 0 || StoredPrefs.HasKey(HeatKey) || StoredPrefs.GetFloat(DurationKey) > 0;

    /// <summary>Moves what was collected into a new pending report, in one save.</summary>
    static PendingReport Seal()
    {
        var report = new PendingReport
        {
            rid = NewReportKey(),
            dur = StoredPrefs.HasKey(DurationKey) ? StoredPrefs.GetFloat(DurationKey) : 0f,
            vst = StoredPrefs.GetString(HeatKey),
        };
        StoredPrefs.SetString(PendingKey, JsonSerializer.Serialize(report, HeatJson));
        StoredPrefs.SetFloat(DurationKey, 0f);
        StoredPrefs.DeleteKey(HeatKey);
        StoredPrefs.Save();
        lastduration = 0;
        heat.Clear();
        lastSaveTime = Time.realtimeSinceStartup;
        return report;
    }

    /// <summary>
    /// Time-ordered (a version 7 UUID, 74 of its bits random): the server's index of report keys then grows
    /// at its end instead of at a random page per report, which on a busy server is most of a check-in's writing.
    /// </summary>
    static string NewReportKey() => Guid.CreateVersion7().ToString("N");

    /// <summary>The check-in form: the app's usage fields, plus "rid", the pending report's key.</summary>
    public List<KeyValuePair<string, string>> Form(PendingReport report)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("id", APIWorkspace.Manifest?.AppTenantID ?? ""),
            new("ver", AppVersion),
            new("dur", FormatHours(report.dur)),
            new("dev", Platform),
        };
        if (StoredPrefs.HasKey(LongitudeKey) && StoredPrefs.HasKey(LatitudeKey))
            form.Add(new("geo", FormatCoordinate(StoredPrefs.GetFloat(LongitudeKey)) + "," + FormatCoordinate(StoredPrefs.GetFloat(LatitudeKey))));
        if (report.vst is not null) form.Add(new("vst", report.vst));
        form.Add(new("rid", report.rid));
        return form;
    }

    /// <summary>One report (two when an earlier one is resent and more was collected since).</summary>
    public IEnumerator AnonCheckIn()
    {
        if (busy) yield break;
        busy = true;
        try
        {
            if (AppPlatform.Current.Network() == NetworkReachability.NotReachable)
            {
                yield return null;
                yield break;
            }
            // the visitor turned usage reports off in Settings: what is collected stays on the device
            if (!APIWorkspace.DataAllowed)
            {
                Log.Info("checkupdate skipped: usage reports are off");
                yield return null;
                yield break;
            }
            if (APIWorkspace.AppApiURL is not { } api)
            {
                Log.Warning("checkupdate skipped: no app manifest");
                yield return null;
                yield break;
            }
            var url = APIWorkspace.URLPostFix(api + "checkupdate");
            var report = LoadPending();
            var resending = report is not null;
            report ??= Seal();
            while (true)
            {
                Log.Info("checkupdate @ " + url);
                using var request = WebRequest.Post(url, Form(report));
                request.SetRequestHeader("UNQID", APIWorkspace.UniqueID);
                request.SetRequestHeader("User-Agent", UserAgent);
                yield return request.Send();

                if (request.result != WebRequestResult.Success)
                {
                    Log.Info("CI-Error:" + request.error);
                    APIRuntimeManager.Existing?.StartupRequestFailed(request);
                    break;
                }
                var answer = request.text.Trim();
                if (answer != OkAnswer && answer != UpdateAnswer && !DeviceId.IsMatch(answer))
                {
                    Log.Info("CI-Error:unexpected answer (" + answer.Length + " characters)");
                    break;
                }
                if (answer != OkAnswer && answer != UpdateAnswer) APIWorkspace.UniqueID = answer;
                StoredPrefs.DeleteKey(PendingKey);
                StoredPrefs.Save();
                if (answer == UpdateAnswer)
                {
                    OnRequireUpdate.Invoke();
                    yield return new WaitForSeconds(UpdateWait);
                }
                Log.Info("Checkin:" + answer);
                if (!resending || !HasUnsent) break;
                resending = false;
                report = Seal();
            }
            yield return null;
        }
        finally
        {
            busy = false;
        }
    }
}
