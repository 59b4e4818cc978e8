using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The template base: a template object keeps the records of its type, sorts them by date when
/// asked, finds them by local index, ID or entry name, and creates record views — copies of
/// itself filled through the field components with the same GUIDs, with the record's optional
/// elements added. The template object itself is never shown: its root group is off from creation.
/// </summary>
public abstract partial class AF_UITemplateBase : AFRecordTemplate
{
    public const string DateRangeType = TypePrefix + nameof(AF_DateRange);
    public const string RecordLinkType = TypePrefix + nameof(AF_RecordLink);
    public const string TextType = TypePrefix + nameof(AF_Text);
    public const float DefaultFadeSeconds = 0.8f;

    public virtual string BaseType() => TypePrefix + nameof(AF_UITemplateBase);

    public bool isCollectable;
    public string CollectionName = "";
    public bool isAdoptable;
    public CanvasGroup? RootCanvasGroup;
    /// <summary>A fade or animation of this view is running.</summary>
    [NonSerialized] public bool Busy;
    public Canvas? m_canvas;
    public UIAnimation? m_anim;
    public int ID;
    public string? EntryName;
    public bool SortByDate;
    public bool Sorted;
    public bool DateStopsLaunch;
    /// <summary>Components of the record's required fields, in the order records list them.</summary>
    public AFGuidTypeBase?[] RequiredFields = [];
    /// <summary>Components of data that is not laid out (date ranges, record links).</summary>
    public AFGuidTypeBase?[] HiddenFields = [];
    /// <summary>The optional elements a record may use, each known by its object name.</summary>
    public AF_PrefabElement?[] OptionalElements = [];
    /// <summary>On a record view: the elements made for its record, in order.</summary>
    public AF_PrefabElement?[] UsedElements = [];
    /// <summary>On a record view: the record it shows.</summary>
    [NonSerialized] public Template? CurrentRecord;

    public Canvas? Canvas => m_canvas;
    public UIAnimation? Anim => m_anim;

    protected override void Awake()
    {
        APIRuntimeManager.CGOff(RootCanvasGroup);
        m_canvas ??= GetComponent<Canvas>();
        m_anim ??= GetComponent<UIAnimation>();
    }

    // ---- records ----

    public virtual Template? GetRecordByEntryName(string? entryName) => null;

    public virtual Template? GetRecordByGlobalID(int id) => null;

    public virtual Template? GetRecord(int localIndex) => null;

    /// <summary>Whether the records are to be sorted by date: the switch is on and some field component is a date range.</summary>
    public bool NeedsDateSort()
    {
        if (!SortByDate) return false;
        foreach (var c in RequiredFields)
        {
            if (c is not null && c.ComponentType() == DateRangeType) return true;
        }
        foreach (var c in HiddenFields)
        {
            if (c is not null && c.ComponentType() == DateRangeType) return true;
        }
        return false;
    }

    /// <summary>
    /// <see cref="APIRuntimeManager.GetFloatFromString"/> on the text shown by the text component
    /// of the required field at <paramref name="index"/> of <paramref name="template"/>; false (and
    /// -1) when there is no such field or it shows no text.
    /// </summary>
    public static bool GetFloatFromReqTextField(AF_UITemplateBase template, int index, out float number)
    {
        ArgumentNullException.ThrowIfNull(template);
        number = -1;
        if (index < 0 || index >= template.RequiredFields.Length || template.RequiredFields[index] is not { } field || !field.IsAlive()) return false;
        var shown = field is AF_Text text ? text.TmpText : field.GetComponent<Text>();
        return shown.IsAlive() && APIRuntimeManager.GetFloatFromString(shown.text, out number);
    }

    public int FindLocalIndxFromEntryName(string? entryName)
    {
        var records = GetRecords();
        if (records is null) return -1;
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is { } r && string.Equals(r.EntryName, entryName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public int FindRecordIDFromLocal(int localIndex)
    {
        var records = GetRecords();
        if (records is null || localIndex < 0 || localIndex >= records.Length || records[localIndex] is null) return -1;
        return records[localIndex].ID;
    }

    /// <summary>
    /// Sorts records with date ranges once per set of records: today's first, then undated, then
    /// future ones nearest first; expired records are dropped. Without any date-range field the
    /// order is left alone.
    /// </summary>
    public void SortRecords(ref Template[] records) => SortRecords(ref records, DateTime.Today);

    public void SortRecords(ref Template[] records, DateTime today)
    {
        if (!SortByDate || Sorted) return;
        if (records is null || records.Length == 0) return;
        Log.Info("SORTING DATES for " + TemplateType());
        var found = false;
        foreach (var record in records)
        {
            if (record is null) continue;
            var field = FirstOfType(record.RequiredFields, DateRangeType) ?? FirstOfType(record.HiddenFields, DateRangeType);
            if (field is null) continue;
            found = true;
            if (ContentJson.TryParse<AF_DateRange.DateContent>(field.Content, out var range) && range is not null)
                AF_DateRange.SetRecordAvailability(record, range, today);
        }
        if (found)
        {
            var todays = new List<Template>();
            var undated = new List<Template>();
            var future = new List<Template>();
            foreach (var r in records)
            {
                if (r is null || r.daysTo < 0) continue;
                if (!r.hasdate) undated.Add(r);
                else if (r.daysTo == 0) todays.Add(r);
                else future.Add(r);
            }
            future.Sort((a, b) => a.daysTo.CompareTo(b.daysTo));
            records = [.. todays, .. undated, .. future];
        }
        Sorted = true;
    }

    internal static AFGuidTypeBase.Field? FirstOfType(AFGuidTypeBase.Field?[]? fields, string type)
    {
        if (fields is null) return null;
        foreach (var f in fields)
        {
            if (f is not null && f.Type == type) return f;
        }
        return null;
    }

    // ---- payloads ----

    public virtual Template? EditorGetContent() => null;

    public virtual string? EditorGetTemplateSettings() => null;

    public virtual string? EditorGetTemplateContent() => null;

    public virtual Content? RuntimePeekContent() => null;

    public virtual Settings? RuntimePeekSettings() => null;

    public virtual void RuntimeSetContent(string? json) { }

    public virtual void RuntimeSetSettings(string? json) { }

    // ---- record views ----

    /// <summary>The view of the record at <paramref name="localIndex"/> of <see cref="GetRecords"/>; null (logged) outside them.</summary>
    public AF_UITemplateBase? Init(int localIndex, AF_UITemplateBase? ontoTemplate)
    {
        var records = GetRecords();
        if (records is not null && localIndex >= 0 && localIndex < records.Length) return Init(records[localIndex], ontoTemplate);
        Log.Info("Record is not present");
        return null;
    }

    /// <summary>
    /// Base form: fills <paramref name="ontoTemplate"/> (or this object) from the record: ID,
    /// payloads, required and hidden fields by GUID, entry name. Templates replace it to make a
    /// copy first and call this on the copy.
    /// </summary>
    public virtual AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => Fill(record, ontoTemplate ?? this);

    /// <summary>The base form of <see cref="Init(Template?, AF_UITemplateBase?)"/>, callable from the templates that replace it.</summary>
    protected AF_UITemplateBase? Fill(Template? record, AF_UITemplateBase target)
    {
        if (record is null) return null;
        target.ID = record.ID;
        target.RuntimeSetContent(record.Content);
        target.RuntimeSetSettings(record.Settings);
        target.PutRequiredComponents(record.RequiredFields, ref target.RequiredFields);
        target.PutRequiredComponents(record.HiddenFields, ref target.HiddenFields);
        target.EntryName = record.EntryName;
        return target;
    }

    /// <summary>As the two-argument form; templates that place views under a rectangle replace it.</summary>
    public virtual AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate, RectTransform? rectTrans, bool DontActivateCG) =>
        Init(record, ontoTemplate);

    /// <summary>
    /// Hands each field's payloads to the component with the same GUID, content first. A field
    /// whose GUID no component has goes to the component at its own position, but only when that
    /// component is of the field's type and no field of the record claims it by GUID; otherwise
    /// it is logged and left out, so no component is filled with another kind's payload.
    /// </summary>
    public void PutRequiredComponents(AFGuidTypeBase.Field?[]? fields, ref AFGuidTypeBase?[] components)
    {
        if (fields is null || fields.Length == 0) return;
        components ??= [];
        HashSet<string>? claimed = null;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field is null) continue;
            var match = FindByGuid(components, field.Guid, out var hitEmpty);
            if (hitEmpty) Log.Info("Required field on " + name + " has null or is null?");
            if (match is null)
            {
                Log.Info("Couldn't match field." + field.Type + " on required components, does online template not match guids with prefab? matching indx");
                claimed ??= ClaimedGuids(fields);
                match = PositionFallback(components, i, field, claimed);
                if (match is null) continue;
            }
            match.RuntimeSetTemplateContent(field.Content);
            match.RuntimeSetTemplateSettings(field.Settings);
        }
    }

    internal static AFGuidTypeBase? FindByGuid(AFGuidTypeBase?[] components, string? guid, out bool hitEmpty)
    {
        hitEmpty = false;
        foreach (var c in components)
        {
            if (!c.IsAlive())
            {
                hitEmpty = true;
                return null;
            }
            if (string.Equals(c.GetGUID(), guid, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    static HashSet<string> ClaimedGuids(AFGuidTypeBase.Field?[] fields)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            if (f?.Guid is { } g) set.Add(g);
        }
        return set;
    }

    static AFGuidTypeBase? PositionFallback(AFGuidTypeBase?[] components, int i, AFGuidTypeBase.Field field, HashSet<string> claimed)
    {
        if (i >= components.Length || !components[i].IsAlive()) return null;
        var candidate = components[i]!;
        if (candidate.ComponentType() != field.Type || (candidate.GetGUID() is { } own && claimed.Contains(own)))
        {
            Log.Warning("Field " + field.Guid + " (" + field.Type + ") left out: the component at its position is " + candidate.ComponentType() + " " + candidate.GetGUID());
            return null;
        }
        return candidate;
    }

    /// <summary>The pattern of a record view: a copy of this object, filled, with its optional elements, fading in.</summary>
    protected AF_UITemplateBase? CreateRecordView(Template? record, RectTransform? under, bool fadeIn)
    {
        if (record is null) return null;
        var copy = SceneObject.Instantiate(this, under);
        Fill(record, copy);
        copy.CurrentRecord = record;
        copy.SetUpPrefabElements(record);
        if (fadeIn) copy.StartRoutine(copy.FadeOrAnimIn(DefaultFadeSeconds));
        return copy;
    }

    /// <summary>Makes, in order, the optional elements the record uses; kept in <see cref="UsedElements"/>.</summary>
    public virtual void SetUpPrefabElements(Template record) => SetUpPrefabElementsUnder(record, transform);

    /// <summary>The record's elements made under <paramref name="parent"/> and initialised, each then handed to <paramref name="made"/>; they become <see cref="UsedElements"/>.</summary>
    protected void SetUpPrefabElementsUnder(Template record, Transform parent, Action<AF_PrefabElement>? made = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var used = new List<AF_PrefabElement>();
        foreach (var element in record.UsedElements ?? [])
        {
            if (element is null) continue;
            var copy = InstantiatePrefabElement(parent, element);
            if (copy is null) continue;
            copy.Init(element);
            used.Add(copy);
            made?.Invoke(copy);
        }
        UsedElements = [.. used];
    }

    /// <summary>A copy, under <paramref name="parent"/>, of the offered element the record's element names; null (logged) when none is offered.</summary>
    public AF_PrefabElement? InstantiatePrefabElement(Transform? parent, AF_PrefabElement.PrefabElement elementRecord)
    {
        ArgumentNullException.ThrowIfNull(elementRecord);
        var offered = FindOptionalElement(elementRecord.PrefabName);
        if (offered is null)
        {
            Log.Info("Missing Prefab Element " + elementRecord.PrefabName + " On type of " + TypePrefix + GetType().Name);
            return null;
        }
        var copy = SceneObject.Instantiate(offered.sceneObject, parent);
        copy.name = offered.name;
        // Made active even when the offered element is kept inactive inside the template.
        copy.SetActive(true);
        var element = copy.GetComponent<AF_PrefabElement>();
        element?.Init(elementRecord);
        return element;
    }

    AF_PrefabElement? FindOptionalElement(string? prefabName)
    {
        foreach (var e in OptionalElements)
        {
            if (e.IsAlive() && e.name == prefabName) return e;
        }
        return null;
    }

    /// <summary>
    /// Fills this copy (a list item's template copy) from the record; with <paramref name="spawn"/>
    /// and a parent, also makes the record's elements there, substitutes in place of matches.
    /// </summary>
    public AF_PrefabElement[]? RecordListPreviewInit(Template record, bool spawn, Transform? parent, IEnumerable<PrefabElementSubstitute?>? substitutes)
    {
        ArgumentNullException.ThrowIfNull(record);
        Log.Info("Record List Preview of :- " + record.EntryName);
        RuntimeSetContent(record.Content);
        RuntimeSetSettings(record.Settings);
        PutRequiredComponents(record.RequiredFields, ref RequiredFields);
        PutRequiredComponents(record.HiddenFields, ref HiddenFields);
        if (!spawn || parent is null) return null;
        var subs = substitutes?.Where(s => s is not null).ToArray() ?? [];
        var made = new List<AF_PrefabElement>();
        foreach (var element in record.UsedElements ?? [])
        {
            if (element is null) continue;
            var copy = InstantiatePrefabElement(parent, element);
            if (copy is null) continue;
            var sub = Array.Find(subs, s => s is not null && s.ElementToMatch.IsAlive() && s.ElementToMatch.name == copy.name);
            if (sub?.Replacement is { } replacement && replacement.IsAlive())
            {
                var swapped = SceneObject.Instantiate(replacement.sceneObject, parent);
                swapped.name = replacement.name;
                swapped.SetActive(true);
                var swappedElement = swapped.GetComponent<AF_PrefabElement>();
                swappedElement?.Init(element);
                SceneObject.Destroy(copy.sceneObject);
                if (swappedElement is not null) made.Add(swappedElement);
                continue;
            }
            made.Add(copy);
        }
        return made.Count > 0 ? [.. made] : null;
    }

    /// <summary>Fits an image to its parent by its texture's aspect ratio; list items call it again when the image arrives.</summary>
    public void RawImageForceAspectRatioSetOnLoad(RawImage? image)
    {
        if (!image.IsAlive() || image.texture is not { width: > 0, height: > 0 } texture) return;
        var fitter = image.GetComponent<AspectRatioFitter>();
        if (fitter is not null) fitter.aspectRatio = texture.width / (float)texture.height;
    }

    public virtual string? GetFilterCategory(int id) => null;

    // ---- actions of special templates; the base does nothing ----

    public virtual void CommenceOnDemandDownload(Action? fail, Action<SceneObject?>? success) { }

    public virtual void OnDemandDownloadFail() { }

    public virtual void OnDemandDownloadSucceed() { }

    public virtual void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        setSize(-1);
    }

    public virtual CanvasGroup? GetTemplateAuxiliaryUI() => null;

    public virtual SceneObject? PreInstantiatePrefab() => null;

    public virtual void StoreEntityPrefabRef(SceneObject? prefab) { }

    public virtual void TemplateAction(string? command) { }

    // ---- showing and hiding ----

    public virtual void AfterIn() { }

    public virtual void AfterOut() { }

    public virtual void Destroy() => SceneObject.Destroy(sceneObject);

    public virtual void StaightIn() => APIRuntimeManager.CGOn(RootCanvasGroup);

    public virtual void StraightOut() => APIRuntimeManager.CGOff(RootCanvasGroup);

    /// <summary>Plays the "in" clip when there is one, else fades the root group in; then <see cref="AfterIn"/>.</summary>
    public IEnumerator FadeOrAnimIn(float time) => FadeOrAnim(time, "in", true);

    /// <summary>Plays the "out" clip when there is one, else fades the root group out; then <see cref="AfterOut"/>.</summary>
    public IEnumerator FadeOrAnimOut(float time) => FadeOrAnim(time, "out", false);

    IEnumerator FadeOrAnim(float time, string clip, bool inwards)
    {
        Busy = true;
        try
        {
            if (m_anim.IsAlive() && m_anim.GetClip(clip) is not null)
            {
                m_anim.Play(clip);
                while (m_anim.IsAlive() && m_anim.IsPlaying(clip)) yield return null;
            }
            else
            {
                yield return inwards ? APIRuntimeManager.CGFadeIn(RootCanvasGroup, time) : APIRuntimeManager.CGFadeOut(RootCanvasGroup, time);
            }
            if (inwards) AfterIn();
            else AfterOut();
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>
    /// Event and offer templates answer true when their specific-times rule applies: their type
    /// name is exactly their class name and their specific-text holder is set.
    /// </summary>
    protected internal virtual bool UsesSpecificTimesRule() => false;
}
