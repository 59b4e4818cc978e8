using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Anonymous usage reports: hours of use, records opened (and whether at their place), offers
/// redeemed, version, platform and a rounded position. The first accepted report gives the device
/// its ID; an answer "update" raises <see cref="OnRequireUpdate"/>. Everything collected waits in
/// the stored preferences until a report is accepted (see Metrics.Report.cs).
/// </summary>
public partial class Metrics : Component, IUsageCheckIn, IOnLocationVisits
{
    public const string DurationKey = "lastduration";
    public const string HeatKey = "Heat";
    public const string LongitudeKey = "lon";
    public const string LatitudeKey = "lat";
    public const string OfferTemplateType = "Tarnwick.Appframework.AF_UITemplate_Offer";

    /// <summary>Notice that tells the visitor to update the app; hidden at creation.</summary>
    public SceneObject? UpdateGO;
    public readonly UIEvent OnRequireUpdate = new();
    [NonSerialized] public bool busy;
    public int OnLocationRecordId = -1;
    /// <summary>Sent as "ver".</summary>
    public string AppVersion = DefaultAppVersion;
    /// <summary>Sent as "dev".</summary>
    public string Platform = PlatformName;
    /// <summary>Seconds the report waits after raising <see cref="OnRequireUpdate"/>.</summary>
    public float UpdateWait = 2f;

    /// <summary>Hours of use not yet reported, as loaded at creation. Shared by every instance.</summary>
    public static float lastduration;
    /// <summary>Seconds since process start when the collected time last went into a report.</summary>
    public static float lastSaveTime;
    /// <summary>Visits not yet reported.</summary>
    public static List<Heat> heat = new();

    static readonly JsonSerializerOptions HeatJson = new() { IncludeFields = true };

    static Metrics() => Runtime.RegisterReset(() =>
    {
        lastduration = 0;
        lastSaveTime = 0;
        heat = new List<Heat>();
    });

    /// <summary>One record's visits. Field order and names are the stored JSON form.</summary>
    [Serializable]
    public sealed class Heat
    {
        public int id = -1;
        public bool loc;
        public int count = 1;
        /// <summary>UTC ticks of the visits made on location.</summary>
        public long[]? ticks;
        /// <summary>UTC ticks of the other visits.</summary>
        public long[]? locticks;
    }

    public static string DefaultAppVersion =>
        Assembly.GetEntryAssembly()?.GetName().Version is { } v ? v.ToString(3) : "1.0.0";

    public static string PlatformName =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : OperatingSystem.IsLinux() ? "Linux"
        : RuntimeInformation.OSDescription;

    protected override void Awake()
    {
        if (UpdateGO.IsAlive()) UpdateGO.SetActive(false);
        if (StoredPrefs.HasKey(DurationKey)) lastduration = StoredPrefs.GetFloat(DurationKey);
        if (StoredPrefs.GetString(HeatKey) is { } stored) heat = ReadHeat(stored);
        Runtime.Quitting += StoreDuration;
    }

    protected override void OnDestroy() => Runtime.Quitting -= StoreDuration;

    /// <summary>Binds this reporter to the app manager: the start-up report, the tick and the visit log.</summary>
    public void AttachTo(AppManagerBase manager)
    {
        manager.metrics = this;
        manager.AppTickCalls.AddPersistent(this, m => m.OnAFTick(), nameof(OnAFTick));
        manager.RecordLogCalls.calls.AddPersistent(this, (m, id, onLocation) => m.SetVisit(id, onLocation), nameof(SetVisit));
    }

    /// <summary>The app tick: keep the hours of use, then report unless in AR or a report runs.</summary>
    public void OnAFTick()
    {
        StoreDuration();
        var manager = AppManagerBase.Instance;
        if (!manager.IsAlive()) return;
        if (manager.currentUICG is { uitype: UIType.Ar }) return;
        if (busy) return;
        StartRoutine(AnonCheckIn());
    }

    /// <summary>Stored "lastduration" = what earlier runs left + the hours since the time last went into a report, rounded down to hundredths.</summary>
    public void StoreDuration()
    {
        var hours = lastduration + MathF.Floor((Time.realtimeSinceStartup - lastSaveTime) / 3600f * 100f) / 100f;
        StoredPrefs.SetFloat(DurationKey, hours);
        StoredPrefs.Save();
    }

    /// <summary>The map calls this when the visitor opens a record at its place; offers never count.</summary>
    public void SetOnLocation(int id, string templateType) =>
        OnLocationRecordId = templateType is not null && templateType.Contains(OfferTemplateType, StringComparison.Ordinal) ? -1 : id;

    public void SetVisit(int id, bool onLocation)
    {
        if (id == OnLocationRecordId)
        {
            OnLocationRecordId = -1;
            onLocation = true;
        }
        AddVisit(id, onLocation);
    }

    /// <summary>A redeemed offer counts as a visit on location.</summary>
    public void OfferRedeemed(int recordId) => AddVisit(recordId, true);

    public void TurnOnUpdateNoticeGO()
    {
        if (UpdateGO.IsAlive()) UpdateGO.SetActive(true);
    }

    static void AddVisit(int id, bool onLocation)
    {
        var now = DateTime.UtcNow.Ticks;
        var entry = heat.Find(h => h.id == id);
        if (entry is null)
        {
            heat.Add(new Heat { id = id, loc = onLocation, count = 1, ticks = onLocation ? [now] : null, locticks = onLocation ? null : [now] });
        }
        else
        {
            if (onLocation) entry.loc = true;
            entry.count++;
            if (onLocation) entry.ticks = [.. entry.ticks ?? [], now];
            else entry.locticks = [.. entry.locticks ?? [], now];
        }
        StoredPrefs.SetString(HeatKey, JsonSerializer.Serialize(heat, HeatJson));
        StoredPrefs.Save();
    }

    static List<Heat> ReadHeat(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<List<Heat>>(text, HeatJson) ?? new List<Heat>();
        }
        catch (JsonException e)
        {
            // The text itself stays stored and still goes with the next report.
            Log.Warning("Stored visits could not be read: " + e.Message);
            return new List<Heat>();
        }
    }

    /// <summary>Degrees with 4 decimals, halves to even, always with "." whatever the culture.</summary>
    public static string FormatCoordinate(float degrees) =>
        Math.Round((decimal)degrees, 4, MidpointRounding.ToEven).ToString("0.0###", CultureInfo.InvariantCulture);

    public static string FormatHours(float hours) => hours.ToString("0.##", CultureInfo.InvariantCulture);

    IEnumerator IUsageCheckIn.AnonCheckIn() => AnonCheckIn();
}
