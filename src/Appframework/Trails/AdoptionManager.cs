using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The AR experiences the visitor has adopted, each for the manifest's number of days, kept in
/// "adoptions.xml" and shown as a carousel of description cards to relaunch or delete.
/// </summary>
public sealed partial class AdoptionManager : Component, IAdoptionStore
{
    public const string DefaultFilename = "adoptions.xml";

    /// <summary>One adoption, as stored (element names and order are the file's).</summary>
    public class Adoption
    {
        public string? ARName;
        public int ARID;
        public AF_UITemplateBase.Template? DescriptionTemplateRecord;
        public bool isLegacy;
        public AF_UITemplateBase.Template? AugmentedRealityRecord;
        public string? Adopted;
        public string? ExpiryDate;
        public int daysRemaining;
    }

    public sealed class AdoptionListing
    {
        public SceneObject? DescriptionGO;
        public Adoption? adoptionReference;
    }

    public static AdoptionManager? instance;

    public bool ModuleActive;
    public SceneObject?[] EnableObjectsOnAdoptions = [];
    public HorizontalScrollSnap? ScrollSnapComponent;
    public ScrollRect? ScrollRect;
    public RectTransform? StagingRect;
    public SceneObject? DeleteDialog;
    public bool IgnoreExpiry;
    public SceneObject? ExpiryDateInjectPrefab;
    public SceneObject? LegacyCard;
    public List<AdoptionListing> AdoptionListings = new();
    public List<Adoption> Adoptions = new();
    public string AdoptionsFilename = DefaultFilename;

    /// <summary>The clock adoptions are dated by.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Days an adoption lasts: the manifest's setting.</summary>
    public Func<int> AdoptionDays { get; set; } = () => APIWorkspace.Manifest?.appSettings.AdoptionDays ?? 0;

    public static string AdoptionsFilePath(string filename) => DataPaths.PersistentDataPath + Path.DirectorySeparatorChar + filename;

    protected override void Awake()
    {
        instance = this;
        AppPlatform.Current.SetFeature<IAdoptionStore>(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (AppPlatform.Current.Feature<IAdoptionStore>() == this) AppPlatform.Current.SetFeature<IAdoptionStore>(null);
    }

    protected override void Start() => Load();

    /// <summary>Reads the file and shows what it holds; off, only the dependants are updated (hidden).</summary>
    public void Load()
    {
        if (!ModuleActive)
        {
            Adoptions.Clear();
            SetAnyDependantOnAdoption();
            return;
        }
        DeleteDialog?.SetActive(false);
        Adoptions = ReadFile(AdoptionsFilePath(AdoptionsFilename)) ?? new List<Adoption>();
        if (Adoptions.Count > 0) ValidateAdoptions();
        SetAnyDependantOnAdoption();
        DisplayCollectedAR();
    }

    /// <summary>
    /// The stored list, or null. A file that cannot be read is moved aside first, so the next
    /// write cannot overwrite what may still be recovered from it.
    /// </summary>
    static List<Adoption>? ReadFile(string path)
    {
        if (!File.Exists(path)) return null;
        var list = APIRuntimeManager.DeserializeFile<List<Adoption>>(path);
        if (list is not null)
        {
            list.RemoveAll(a => a is null);
            return list;
        }
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error("Unreadable adoptions file kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Unreadable adoptions file could not be moved aside: " + e.Message);
        }
        return null;
    }

    public void Save()
    {
        var path = AdoptionsFilePath(AdoptionsFilename);
        APIRuntimeManager.SerializeObject(path, Adoptions);
        Log.Info("CollectSavedTo  :- " + path);
    }

    public void Adopt(string? entryName, int id, AF_UITemplateBase.Template descriptionArticle, AF_UITemplateBase.Template record) =>
        Add(entryName, id, descriptionArticle, record, legacy: false);

    public void AdoptLegacy(string? entryName, int id, AF_UITemplateBase.Template record) =>
        Add(entryName, id, null, record, legacy: true);

    void Add(string? arname, int arid, AF_UITemplateBase.Template? description, AF_UITemplateBase.Template record, bool legacy)
    {
        if (Adoptions.Exists(a => a.ARName == arname && a.ARID == arid)) return;
        Log.Info("CHECKED");
        var days = AdoptionDays();
        if (days <= 0 && !IgnoreExpiry) return;
        var adoption = new Adoption
        {
            ARName = arname,
            ARID = arid,
            DescriptionTemplateRecord = description,
            isLegacy = legacy,
            AugmentedRealityRecord = record,
        };
        if (!IgnoreExpiry)
        {
            var now = Now();
            adoption.Adopted = APIRuntimeManager.DateToString(now);
            adoption.ExpiryDate = APIRuntimeManager.DateToString(now.AddDays(days));
            adoption.daysRemaining = days;
        }
        Adoptions.Add(adoption);
        Save();
        SetAnyDependantOnAdoption();
        DisplayCollectedAR();
    }

    /// <summary>
    /// Drops expired adoptions and cuts those that outlast a shortened adoption period. An expiry
    /// date that does not read counts as missing, so one bad entry cannot stop the start.
    /// </summary>
    public void ValidateAdoptions()
    {
        if (IgnoreExpiry) return;
        var today = Now().Date;
        var days = AdoptionDays();
        var changed = false;
        for (var i = Adoptions.Count - 1; i >= 0; i--)
        {
            var a = Adoptions[i];
            DateTime? expiry = null;
            if (!string.IsNullOrEmpty(a.ExpiryDate) && DateTime.TryParseExact(a.ExpiryDate, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var e)) expiry = e;
            var d = expiry is { } end ? Math.Max(0, (end.Date - today).Days) : 0;
            if (d == 0)
            {
                Adoptions.RemoveAt(i);
                changed = true;
                continue;
            }
            if (d > days)
            {
                a.ExpiryDate = APIRuntimeManager.DateToString(expiry!.Value.AddDays(-(d - days)));
                d = days;
                changed = true;
            }
            if (a.daysRemaining != d) changed = true;
            a.daysRemaining = d;
        }
        if (changed) Save();
    }

    public void ClearAdoptions()
    {
        Adoptions.Clear();
        Save();
        SetAnyDependantOnAdoption();
        DisplayCollectedAR();
    }

    public void SetAnyDependantOnAdoption()
    {
        var any = Adoptions.Count > 0;
        foreach (var o in EnableObjectsOnAdoptions)
        {
            if (o.IsAlive()) o.SetActive(any);
        }
    }
}
