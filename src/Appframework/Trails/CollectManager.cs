/*
 * Mirrors an in-memory list of collected records to an XML file: Awake publishes the component as
 * three platform features and calls Load, while Collect and the resets change the list and then
 * call SaveCollection. Trail name, trail id, entry name and record id together identify an entry;
 * the collection name groups entries for completion and resets. Map points registered through
 * AddTrailInfoPOI form the set that areTrailCollectableCollected checks against the list.
 * LastLaunchedPOI picks the trail for calls that name none. When Load can neither read nor move
 * the file, WritesHeld stops saving until Load runs again.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The visitor's collectables: records collected on a trail, through a record link or by redeeming
/// an offer, kept in "collected.xml" in the persistent data folder and written whole at each
/// change. For the trails on the map it also knows which points are collectable, so it can say
/// whether a trail's collection is complete and reset it.
/// </summary>
public class CollectManager : Component, ICollectableStore, ITrailCollectables, ICollectionCompletion
{
    /// <summary>
    /// Stored as the trail name, with trail id -1, for records collected through a link; TrailsOf
    /// leaves these entries out, so resets that walk the trails keep them.
    /// </summary>
    public const string NotTrailBased = "NotTrailBased";
    public const string OfferRedemption = AF_UITemplate_Offer.RedemptionName;

    public static CollectManager? instance;

    /// <summary>One collected record; the element order of the stored file follows the field order.</summary>
    [Serializable]
    public class Collectable
    {
        public string? TrailEntryName;
        public int TrailRecID;
        public string? RecEntryName;
        public int RecordID;
        public string? CollectionName = "AR";
        /// <summary>
        /// Counts redemptions: an entry created by an offer starts at 1 and each further redemption
        /// adds 1; entries of other templates start at 0.
        /// </summary>
        public int OfferRedeemed;
        public string? Created;
        public string? Updated;
    }

    /// <summary>The collectable points of one trail and collection that are on the map.</summary>
    public class TrailInfo
    {
        public string? TrailEntryName;
        public int TrailRecID;
        public string? CollectionName = "AR";
        /// <summary>
        /// Not empty while the group is in TrailInfos: a group is created with its first point and
        /// dropped with its last.
        /// </summary>
        public List<AF_POI> POI_Refs = new();
    }

    public string CollectionFilename = "collected.xml";
    /// <summary>
    /// Destroyed lists may linger here until RefreshLists next prunes them.
    /// </summary>
    [NonSerialized] public List<RecordListPopulator> CollectableRecordListers = new();
    /// <summary>
    /// Supplies the trail, and often the collection, for completion checks and for the resets that
    /// take no trail; while null, those checks answer false and those resets do nothing.
    /// </summary>
    [NonSerialized] public AF_POI? LastLaunchedPOI;
    [NonSerialized] public List<Collectable> Collection = new();
    [NonSerialized] public List<TrailInfo> TrailInfos = new();

    /// <summary>Set when the stored file could not be read nor moved aside: nothing is written over it.</summary>
    [NonSerialized] public bool WritesHeld;

    /// <summary>The clock of the Created and Updated stamps.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// The statics outlive any single component, so the registered reset drops the instance and
    /// puts back the real clock if it was replaced.
    /// </summary>
    static CollectManager() => Runtime.RegisterReset(() =>
    {
        instance = null;
        Now = () => DateTime.Now;
    });

    List<RecordListPopulator> ICollectableStore.CollectableRecordListers => CollectableRecordListers;

    protected override void Awake()
    {
        instance = this;
        AppPlatform.Current.SetFeature<ICollectableStore>(this);
        AppPlatform.Current.SetFeature<ITrailCollectables>(this);
        AppPlatform.Current.SetFeature<ICollectionCompletion>(this);
        Load();
    }

    /// <summary>
    /// Lets go only of what still points to this object: another manager that awoke later has
    /// already taken over the instance and the features, and clearing them blindly would unplug it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        var platform = AppPlatform.Current;
        if (ReferenceEquals(platform.Feature<ICollectableStore>(), this)) platform.SetFeature<ICollectableStore>(null);
        if (ReferenceEquals(platform.Feature<ITrailCollectables>(), this)) platform.SetFeature<ITrailCollectables>(null);
        if (ReferenceEquals(platform.Feature<ICollectionCompletion>(), this)) platform.SetFeature<ICollectionCompletion>(null);
    }

    public string CollectionFilePath(string filename) => DataPaths.PersistentDataPath + Path.DirectorySeparatorChar + filename;

    // ---- the stored file ----

    static readonly XmlSerializer Serializer = new(typeof(List<Collectable>));
    /// <summary>
    /// A file with a document type declaration is refused with an exception, so Load treats it like
    /// any other unreadable file.
    /// </summary>
    static readonly XmlReaderSettings SafeXml = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
    /// <summary>
    /// UTF-8 without a byte order mark; CloseOutput is off because the stream belongs to
    /// AtomicFile.Write, which must still have it open after the writer is disposed.
    /// </summary>
    static readonly XmlWriterSettings Writing = new() { Encoding = new UTF8Encoding(false), Indent = true, CloseOutput = false };

    /// <summary>Reads the stored file; one that cannot be read is moved aside so the next write cannot destroy it.</summary>
    public void Load()
    {
        // Both are reset before the file is looked at, so a missing or unreadable file leaves an
        // empty list, and a hold from an earlier Load does not outlast its cause.
        Collection = new();
        WritesHeld = false;
        var path = CollectionFilePath(CollectionFilename);
        if (!File.Exists(path)) return;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = XmlReader.Create(stream, SafeXml);
            if (Serializer.Deserialize(reader) is List<Collectable> list)
            {
                list.RemoveAll(c => c is null);
                Collection = list;
                return;
            }
            MoveAside(path, "it holds no list");
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or IOException or UnauthorizedAccessException)
        {
            // The reader and stream are already disposed when this handler runs, so this method no
            // longer holds the file open. XmlSerializer wraps parse errors in an
            // InvalidOperationException, hence the inner message is preferred as the actual
            // reason.
            MoveAside(path, e.InnerException?.Message ?? e.Message);
        }
    }

    void MoveAside(string path, string reason)
    {
        // The stamp runs from year down to milliseconds, so kept files sort by time. The move
        // below does not overwrite: if the name is taken it throws an IOException, and saving is
        // held instead.
        var aside = path + ".unreadable-" + Now().ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Error("Could not read " + path + " (" + reason + "); kept as " + aside + ", starting with no collectables");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesHeld = true;
            Log.Error("Could not read " + path + " (" + reason + ") nor move it aside (" + e.Message + "); collectables will not be saved over it");
        }
    }

    /// <summary>
    /// Failures are logged, not thrown, so callers carry on with the change in memory only. Since
    /// the whole list is written each time, the next successful save includes it.
    /// </summary>
    public void SaveCollection()
    {
        var path = CollectionFilePath(CollectionFilename);
        if (WritesHeld)
        {
            Log.Error("Collectables not saved: " + path + " is unreadable and still in place");
            return;
        }
        try
        {
            AtomicFile.Write(path, stream =>
            {
                // Disposing the writer flushes it, so the stream holds the complete document when
                // the callback returns.
                using var writer = XmlWriter.Create(stream, Writing);
                Serializer.Serialize(writer, Collection);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Could not save collectables to " + path + ": " + (e.InnerException?.Message ?? e.Message));
        }
    }

    // ---- collecting ----

    public Collectable? FindCollectable(string? trailname, int trailid, string? arentryname, int arrecid) =>
        Collection.Find(c => c.TrailEntryName == trailname && c.TrailRecID == trailid && c.RecEntryName == arentryname && c.RecordID == arrecid);

    /// <summary>
    /// Only builds the entry; Collect adds it. The clock is read once, so Created and Updated start
    /// out equal.
    /// </summary>
    public static Collectable MakeCollectable(string? templatetype, string? trailname, int trailid, string? arentryname, int arrecid, string? collectionname)
    {
        var now = APIRuntimeManager.DateToString(Now());
        return new Collectable
        {
            TrailEntryName = trailname,
            TrailRecID = trailid,
            RecEntryName = arentryname,
            RecordID = arrecid,
            CollectionName = collectionname,
            OfferRedeemed = templatetype == OfferRedemption ? 1 : 0,
            Created = now,
            Updated = now,
        };
    }

    /// <summary>
    /// Adds an entry or refreshes the matching one, so a record appears once per trail. Redeeming
    /// the same offer three times leaves one entry with OfferRedeemed going 1, 2, 3. The collection
    /// name is not part of the match: on a repeat the entry keeps the name it was first stored
    /// with.
    /// </summary>
    public void Collect(string? templatetype, string? trailname, int trailid, string? arentryname, int arrecid, string collectionname)
    {
        if (FindCollectable(trailname, trailid, arentryname, arrecid) is { } found)
        {
            found.Updated = APIRuntimeManager.DateToString(Now());
            if (templatetype == OfferRedemption) found.OfferRedeemed++;
        }
        else
        {
            Collection.Add(MakeCollectable(templatetype, trailname, trailid, arentryname, arrecid, collectionname));
            // Only a new entry changes which records count as collected, so a repeat leaves the
            // lists alone.
            RefreshLists(templatetype);
        }
        SaveCollection();
    }

    void ITrailCollectables.Collect(string? templateType, string? trailEntryName, int trailId, string? entryName, int recordId, string collectionName) =>
        Collect(templateType, trailEntryName, trailId, entryName, recordId, collectionName);

    void ICollectableStore.Collect(string templateType, string trailName, int trailId, string? entryName, int recordId, string collectionName) =>
        Collect(templateType, trailName, trailId, entryName, recordId, collectionName);

    void RefreshLists(string? templatetype)
    {
        // Destroyed lists go first; the loop then walks a copy, so a list that registers or
        // unregisters while populating cannot break the enumeration.
        CollectableRecordListers.RemoveAll(l => !l.IsAlive());
        foreach (var list in CollectableRecordListers.ToArray())
        {
            if (!list.TemplatePrefab.IsAlive() || list.TemplatePrefab.TemplateType() != templatetype) continue;
            // Lists set to fill on their own are refilled at once, the others are only told that
            // they may be populated.
            if (list.PopulateOnRecordsAwake) list.Populate();
            else list.ReadyForPopulation();
        }
    }

    /// <summary>Collects the record a record link in an AR experience points to; false when it is not collectable.</summary>
    public bool CollectThroughLinkOnly(AF_RecordLink? link)
    {
        // The pattern fails on null and otherwise unpacks the tuple, so nothing is collected or
        // saved for a link without a collectable record.
        if (LinkedCollectable(link) is not var (template, entryName, id)) return false;
        Collect(template.TemplateType(), NotTrailBased, -1, entryName, id, template.CollectionName);
        return true;
    }

    static (AF_UITemplateBase Template, string? EntryName, int Id)? LinkedCollectable(AF_RecordLink? link)
    {
        // Only the first linked record counts; a destroyed link or one without records gives null.
        if (!link.IsAlive() || link.FirstLinkedRecord() is not { } item) return null;
        if (APIRuntimeManager.GetTemplateByType(item.Template_Name, item.id) is not { isCollectable: true } template) return null;
        // The entry name is null when the template finds no record for the id; the id is passed on
        // all the same.
        return (template, template.GetRecordByGlobalID(item.id)?.EntryName, item.id);
    }

    // ---- queries ----

    public bool isCollected(string? trailname, int trailid, string? arentryname, int arrecid) => FindCollectable(trailname, trailid, arentryname, arrecid) is not null;

    /// <summary>
    /// Ignores the trail: a record collected on one trail, or through a link, counts as collected
    /// everywhere within the same collection.
    /// </summary>
    public bool isCollected(string? entryname, int arrecid, string? collectionname) =>
        Collection.Exists(c => c.RecEntryName == entryname && c.RecordID == arrecid && c.CollectionName == collectionname);

    /// <summary>
    /// Looks up name and collection as LinkedCollectable does, but without asking whether the
    /// template is collectable, and matches entries of any trail.
    /// </summary>
    public bool isCollected(AF_RecordLink? link)
    {
        if (!link.IsAlive() || link.FirstLinkedRecord() is not { } item) return false;
        if (APIRuntimeManager.GetTemplateByType(item.Template_Name, item.id) is not { } template) return false;
        return isCollected(template.GetRecordByGlobalID(item.id)?.EntryName, item.id, template.CollectionName);
    }

    bool ICollectableStore.IsCollected(string? entryName, int recordId, string? collectionName) => isCollected(entryName, recordId, collectionName);

    /// <summary>
    /// Unlike IsCollected, this asks about one trail, so the same record found on another trail
    /// does not count.
    /// </summary>
    bool ITrailCollectables.HasEntry(string? trailEntryName, int trailId, string? entryName, int recordId) => isCollected(trailEntryName, trailId, entryName, recordId);

    public void ClearLastLaunchedPOI() => LastLaunchedPOI = null;

    // ---- trail completion ----

    TrailInfo? FindInfo(string? trail, int trailId, string? collection) =>
        TrailInfos.Find(i => i.TrailEntryName == trail && i.TrailRecID == trailId && i.CollectionName == collection);

    /// <summary>
    /// Adding the same point twice has no effect, which keeps the completion count right.
    /// </summary>
    public void AddTrailInfoPOI(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (FindInfo(poi.trailentryname, poi.trailrecid, poi.CollectionName) is { } info)
        {
            if (!info.POI_Refs.Contains(poi)) info.POI_Refs.Add(poi);
            return;
        }
        TrailInfos.Add(new TrailInfo { TrailEntryName = poi.trailentryname, TrailRecID = poi.trailrecid, CollectionName = poi.CollectionName, POI_Refs = [poi] });
    }

    /// <summary>
    /// The group is found by the point's present trail and collection, so these must be the same as
    /// when it was added; otherwise the point stays in its old group.
    /// </summary>
    public void RemoveTrailInfoPOI(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (FindInfo(poi.trailentryname, poi.trailrecid, poi.CollectionName) is not { } info) return;
        info.POI_Refs.Remove(poi);
        if (info.POI_Refs.Count == 0) TrailInfos.Remove(info);
    }

    /// <summary>
    /// Whether every collectable point of <paramref name="CollectionName"/> on the last launched
    /// point's trail is collected; without a name, the last launched point's own collection.
    /// </summary>
    public bool areTrailCollectableCollected(string? CollectionName)
    {
        if (LastLaunchedPOI is not { } last) return false;
        var collection = string.IsNullOrEmpty(CollectionName) ? last.CollectionName : CollectionName;
        var info = FindInfo(last.trailentryname, last.trailrecid, collection);
        // An empty or missing group must be caught here: the comparison below would find 0 of 0
        // collected and call the trail complete.
        if (info is not { POI_Refs.Count: > 0 })
        {
            Log.Info("trailinfo not exist!!");
            return false;
        }
        // entries of points no longer on the trail must not stand in for points still to find
        var collected = info.POI_Refs.Count(p => isCollected(last.trailentryname, last.trailrecid, p.linkentryname, p.linkrecid));
        // With three points on the map and two collected this compares 2 with 3 and gives false.
        return collected == info.POI_Refs.Count;
    }

    /// <summary>
    /// The name is used as given: unlike in areTrailCollectableCollected, an empty one is not
    /// replaced by the last launched point's collection.
    /// </summary>
    public void ResetTrailCollections(string? CollectionName)
    {
        if (LastLaunchedPOI is { } last) ResetTrailCollections(last.trailentryname, last.trailrecid, CollectionName);
    }

    /// <summary>Forgets what was collected of <paramref name="CollectionName"/> on one trail; its markers on the map show not visited again.</summary>
    public void ResetTrailCollections(string? trailEntryName, int trailId, string? CollectionName)
    {
        // FindAll returns a separate list, which lets the loop remove entries from Collection
        // while walking the matches.
        var entries = Collection.FindAll(c => c.TrailEntryName == trailEntryName && c.TrailRecID == trailId && c.CollectionName == CollectionName);
        if (entries.Count == 0) return;
        foreach (var entry in entries)
        {
            var point = FindInfo(entry.TrailEntryName, entry.TrailRecID, entry.CollectionName)?.POI_Refs
                .Find(p => p.linkentryname == entry.RecEntryName && p.linkrecid == entry.RecordID);
            // The point is null when the entry's marker is not on the map; the entry is removed
            // either way.
            if (point.IsAlive()) point.ResetCollected();
            Collection.Remove(entry);
        }
        // Saved once after the loop, not for each entry; with no match the method has already
        // returned and the file is not written.
        SaveCollection();
    }

    /// <summary>
    /// Resets each named collection through the overload that relies on LastLaunchedPOI, so it
    /// reaches that point's trail only. Names are gathered first because the resets remove entries
    /// from Collection.
    /// </summary>
    public void ResetAllTrails()
    {
        var names = new List<string>();
        foreach (var c in Collection)
        {
            if (!string.IsNullOrEmpty(c.CollectionName) && !names.Contains(c.CollectionName)) names.Add(c.CollectionName);
        }
        foreach (var name in names) ResetTrailCollections(name);
    }

    /// <summary>
    /// Forgets <paramref name="collectionName"/> on every trail it was collected on, whether or not a
    /// point was opened from the map in this run (a screen of finds has none to go by).
    /// </summary>
    public void ResetCollection(string collectionName)
    {
        foreach (var (trail, id) in TrailsOf(c => c.CollectionName == collectionName)) ResetTrailCollections(trail, id, collectionName);
    }

    /// <summary>Forgets every collection of every trail; offers redeemed and records collected away from a trail stay.</summary>
    public void ResetEveryTrail()
    {
        foreach (var (trail, id) in TrailsOf(_ => true))
        {
            // ToList runs the query before the first reset; left lazy, it would still be reading
            // Collection while entries are removed. Each name is a reset and a save of its own, so
            // a trail with two collections writes the file twice.
            var names = Collection.Where(c => c.TrailEntryName == trail && c.TrailRecID == id).Select(c => c.CollectionName).Distinct().ToList();
            foreach (var name in names) ResetTrailCollections(trail, id, name);
        }
    }

    /// <summary>
    /// Returns a finished list, so callers may reset trails while looping over it. Tuples compare
    /// by value: entries on (A, 1), (A, 1) and (B, 2) give two trails. Entries under the two
    /// reserved names are left out.
    /// </summary>
    List<(string? Trail, int Id)> TrailsOf(Func<Collectable, bool> which) =>
        [.. Collection.Where(c => which(c) && c.TrailEntryName is not (NotTrailBased or OfferRedemption)).Select(c => (c.TrailEntryName, c.TrailRecID)).Distinct()];

    bool ICollectionCompletion.HasLastLaunchedPoint => LastLaunchedPOI.IsAlive();

    /// <summary>
    /// Without a last launched point the name passed is null and the method answers false.
    /// </summary>
    bool ICollectionCompletion.IsLastCollectionComplete() => areTrailCollectableCollected(LastLaunchedPOI?.CollectionName);

    void ICollectionCompletion.ResetLastCollection()
    {
        if (LastLaunchedPOI is { } last) ResetTrailCollections(last.CollectionName);
    }
}
