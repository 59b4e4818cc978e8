/*
 * Turns a template's record array into cards under Content. Populate clears the old list through
 * StartPopulation, sorts, then runs the Fill iterator: its first share runs inside the call, and
 * Continue drives the rest in later frames until Finish updates layout, filter and listeners.
 * SpawnRecord builds a card from a temporary copy of the template, or of a trimmed prototype that
 * lives for one population. The generation counter ties these together: a new start raises it, and
 * an older fill that resumes afterwards stops without finishing.
 */
using System.Collections;
using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Fills one list with a card per record of its template: the record's field components and
/// optional elements are moved into the card's named slots. Populates once the template's records
/// are in (or on a button), shows a no-items object when there is nothing to list, collects the
/// categories the filter stepper offers. A long list is filled over several frames, in order.
/// </summary>
public class RecordListPopulator : Component, IRecordListPopulator
{
    public const string TrailIntroType = AF_UITemplateBase.TypePrefix + "AF_UITemplate_TrailIntro";
    public const string TrailLayerType = AF_UITemplateBase.TypePrefix + "AF_UITemplate_TrailLayer";
    public const string FilterTemplateType = AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_RecListTemplateFilter);

    public bool FaketestNonavailable;
    public bool PopulateOnRecordsAwake = true;
    public AF_UITemplateBase? TemplatePrefab;
    public RectTransform? Content;
    public SceneObject? PopulationTemplatePrefab;
    public HorizontalScrollSnap? ScrollSnapComponent;
    public SceneObject? NonAvailableTemplatePrefab;
    public bool NonAvailableResetRect;
    public CanvasGroup? LoadingCG;
    public SceneObject?[] EnableObjectsDependantOnRecords = [];
    public RecordListFilterUI? FilterUI;
    [NonSerialized] public List<string> FilterStrings = new();
    [NonSerialized] public List<RecordListItem_UI> PopulatedRecords = new();
    [NonSerialized] public List<ToggleTextOverlay> TextToggles = new();
    [NonSerialized] public bool isListingCollectables;
    /// <summary>Milliseconds of card making per frame; the rest of a long list follows in later frames. 0: all at once.</summary>
    public float FrameBudgetMs = 6f;
    /// <summary>Raised when a population has made its last card (at once for a short list).</summary>
    public readonly UIEvent OnPopulated = new();
    /// <summary>True while a long list is still being filled.</summary>
    [NonSerialized] public bool Filling;

    /// <summary>
    /// Raised at each start and again before a fill, which keeps the value it was given. The first
    /// Populate goes 0, 1, 2 and its fill runs as 2; a later ReadyForPopulation makes it 3, so that
    /// fill ends when it next resumes.
    /// </summary>
    int generation;
    SceneObject? filterNotice;
    // the one no-items object of an empty list; a list filled again reuses or removes it
    SceneObject? noItemsNotice;
    // The template trimmed to what a card takes from it, made once per population (see SpawnRecord).
    SceneObject? previewHolder;
    /// <summary>
    /// previewOf is the template the prototype was made from, and previewElements tells whether it
    /// was asked for with optional elements; SpawnRecord uses the prototype only when both agree
    /// with its card.
    /// </summary>
    AF_UITemplateBase? previewOf, preview;
    bool previewElements;

    bool IRecordListPopulator.PopulateOnRecordsAwake => PopulateOnRecordsAwake;

    void IRecordListPopulator.Populate() => Populate();

    [Serializable]
    public class RequiredFieldsRect
    {
        public string? ObjectName;
        public RectTransform? UIRect;
        public bool OverrideStyle;
        public bool TurnOffRaycastTarget;
        public string? Style;
    }

    [Serializable]
    public class OptionalElementsRect
    {
        public AF_PrefabElement? ElementToMatch;
        public RectTransform? UIRect;
        public bool OverrideStyle;
        public bool TurnOffRaycastTarget;
        public string? Style;
    }

    [Serializable]
    public class PrefabElementReplacement : PrefabElementSubstitute;

    [Serializable]
    public class RecordLinkButtonMatch
    {
        public string? InternalCallName;
        public Button_AF_RecordLink? Button;
    }

    protected override void Awake()
    {
        if (FilterUI.IsAlive()) FilterUI.OnFiltered.AddListener(FilterLeft);
        if (LoadingCG.IsAlive()) APIRuntimeManager.CGOff(LoadingCG);
        foreach (var go in EnableObjectsDependantOnRecords) go?.SetActive(false);
        if (!TemplatePrefab.IsAlive() && !NonAvailableTemplatePrefab.IsAlive()) return;
        // Records that are already available are listed at once and the list is not registered;
        // otherwise it joins the template's ListPopulators at the end of this method, to be filled
        // later.
        if (PopulateOnRecordsAwake && TemplatePrefab.IsAlive() && TemplatePrefab.RecordsAvailableRuntime)
        {
            Log.Info("Available Runtime On this");
            Populate();
            return;
        }
        if (!TemplatePrefab.IsAlive())
        {
            if (NonAvailableTemplatePrefab.IsAlive()) DisplayNoItemsPrefab();
            return;
        }
        TemplatePrefab.ListPopulators.Add(this);
    }

    protected override void OnDestroy()
    {
        // The preview holder is created without a parent, so destroying the list would not take it
        // along.
        DropPreview();
        if (TemplatePrefab.IsAlive()) TemplatePrefab.ListPopulators.Remove(this);
        if (FilterUI.IsAlive()) FilterUI.OnFiltered.RemoveListener(FilterLeft);
    }

    /// <summary>A category that leaves no card shows the no-items object until another category shows some.</summary>
    void FilterLeft(int shown)
    {
        if (shown > 0)
        {
            filterNotice?.SetActive(false);
            return;
        }
        if (!NonAvailableTemplatePrefab.IsAlive()) return;
        if (!filterNotice.IsAlive())
        {
            filterNotice = SceneObject.Instantiate(NonAvailableTemplatePrefab, Content);
            if (NonAvailableResetRect) APIRuntimeManager.UI_ResetRectTransform(filterNotice.rectTransform);
        }
        filterNotice.SetActive(true);
    }

    /// <summary>Clears the list and prepares it without making cards.</summary>
    public virtual void ReadyForPopulation()
    {
        var records = StartPopulation("Ready for population");
        // StartPopulation answers null both for a missing template and for a template without
        // records; only the second case shows the no-items object.
        if (records is null && !TemplatePrefab.IsAlive()) return;
        if (records is null || records.Length == 0 || FaketestNonavailable) DisplayNoItemsPrefab();
        else ShowDependants();
    }

    /// <summary>Clears and fills the list; answers the cards made so far (all of them unless the list is long).</summary>
    public virtual RecordListItem_UI[] Populate()
    {
        var records = StartPopulation("Populating List of Records of ");
        if (!TemplatePrefab.IsAlive()) return [];
        var template = TemplatePrefab;
        // An override can receive null here, since the null check follows. Each card's
        // LocalRecordID is its index in the array as it leaves this call, so reordering changes
        // the index a card launches with.
        CustomSort(ref records!);
        if (records is null || records.Length == 0 || FaketestNonavailable)
        {
            DisplayNoItemsPrefab();
            // An empty list finishes like a full one, so OnPopulated is raised and a loading cover
            // is faded out here too.
            Finish(template, anyLaunchable: false);
            return [.. PopulatedRecords];
        }
        PreparePreview(template);
        // Raising generation again gives this fill its own number. Nothing in Fill runs until the
        // first MoveNext, which answers false when the whole array was handled within the budget.
        var fill = Fill(template, records, ++generation);
        // The first frame's share is made now, so a short list is complete when this returns.
        if (fill.MoveNext())
        {
            Filling = true;
            StartRoutine(Continue(fill));
        }
        return [.. PopulatedRecords];
    }

    static IEnumerator Continue(IEnumerator fill)
    {
        // The first share was already made in Populate, so this waits a frame before asking for
        // the second.
        yield return null;
        while (fill.MoveNext()) yield return null;
    }

    IEnumerator Fill(AF_UITemplateBase template, AF_UITemplateBase.Template[] records, int run)
    {
        var anyLaunchable = false;
        var clock = Stopwatch.StartNew();
        var sinceLayout = 0;
        // id counts the array, including null and uncollected records that get no card. With
        // record 1 null, records 0 and 2 become PopulatedRecords[0] and [1] but keep LocalRecordID
        // 0 and 2.
        for (var id = 0; id < records.Length; id++)
        {
            var record = records[id];
            if (record is null) continue;
            if (isListingCollectables && AppPlatform.Current.Feature<ICollectableStore>() is { } store && !store.IsCollected(record.EntryName, record.ID, template.CollectionName)) continue;
            var card = SpawnRecord(template, record, id);
            if (card is null) continue;
            PopulatedRecords.Add(card);
            anyLaunchable |= card.CanLaunch;
            sinceLayout++;
            // The clock is read after a card is made, so a share ends only after a card. With a 6
            // ms budget and 4 ms cards it ends after the second, at 8 ms. The last index never
            // yields, so Finish follows it in the same frame.
            if (FrameBudgetMs > 0 && clock.Elapsed.TotalMilliseconds >= FrameBudgetMs && id < records.Length - 1)
            {
                // True in the first share only, when the cards made since the last reset are all
                // there are; the dependent objects thus appear with the first cards rather than
                // with the last.
                if (sinceLayout > 0 && PopulatedRecords.Count == sinceLayout) ShowDependants();
                sinceLayout = 0;
                yield return null;
                // A new population may have started while this one waited. It has already cleared
                // the list, so adding more cards or calling Finish would mix the two.
                if (run != generation) yield break;
                clock.Restart();
            }
        }
        Finish(template, anyLaunchable);
    }

    /// <summary>
    /// The order matters: the cards must exist before the scroll snap is initialised and the layout
    /// is rebuilt, and OnPopulated comes last so that listeners see the finished list.
    /// </summary>
    void Finish(AF_UITemplateBase template, bool anyLaunchable)
    {
        Filling = false;
        DropPreview();
        // A list of trail intros with no launchable card also shows the no-items object, which
        // then leads to a trail layer. On an empty list this replaces the object Populate has just
        // made.
        if (template.TemplateType() == TrailIntroType && !anyLaunchable && HasTrailLayersGotAnything() is { Length: > 0 }) DisplayNoItemsPrefab();
        if (ScrollSnapComponent.IsAlive()) ScrollSnapComponent.Init();
        if (Content.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild(Content);
        Canvas.ForceUpdateCanvases();
        if (PopulatedRecords.Count > 0) ShowDependants();
        // One category leaves nothing to choose, so the filter stays hidden below two.
        if (FilterUI.IsAlive() && FilterStrings.Count > 1)
        {
            FilterUI.sceneObject.SetActive(true);
            FilterUI.Init(PopulatedRecords, FilterStrings);
        }
        // Counterpart of btn_Populate, which shows the cover before an on-demand fill.
        if (!PopulateOnRecordsAwake && LoadingCG.IsAlive()) StartRoutine(APIRuntimeManager.CGFadeOut(LoadingCG, 0.3f));
        OnPopulated.Invoke();
    }

    /// <summary>The common start: clears, checks the set-up, logs, takes the records and joins the collectables store when the template is collectable.</summary>
    AF_UITemplateBase.Template[]? StartPopulation(string message)
    {
        // Raised before anything is cleared, so that a fill still waiting for its next frame gives
        // up.
        generation++;
        Filling = false;
        DropPreview();
        FilterStrings.Clear();
        if (FilterUI.IsAlive()) FilterUI.sceneObject.SetActive(false);
        ClearPopulatedRecords();
        if (!TemplatePrefab.IsAlive() && !NonAvailableTemplatePrefab.IsAlive())
        {
            Log.Info("Record List Populator need Template Prefab");
            return null;
        }
        if (!TemplatePrefab.IsAlive()) return null;
        Log.Info(message + TemplatePrefab.TemplateType());
        var records = TemplatePrefab.GetRecords();
        if (TemplatePrefab.isCollectable && AppPlatform.Current.Feature<ICollectableStore>() is { } store)
        {
            isListingCollectables = true;
            // Each population passes here, and the check keeps the list from entering the store
            // twice.
            if (!store.CollectableRecordListers.Contains(this)) store.CollectableRecordListers.Add(this);
        }
        return records;
    }

    /// <summary>
    /// Cards take only the template's fields (and elements) from the temporary copy; the rest of
    /// the copy is destroyed unseen. A trimmed prototype, copied per record instead of the whole
    /// template, spares making and destroying that rest a thousand times over.
    /// </summary>
    void PreparePreview(AF_UITemplateBase template)
    {
        DropPreview();
        if (!PopulationTemplatePrefab.IsAlive() || PopulationTemplatePrefab.GetComponent<RecordListItem_UI>() is not { } item) return;
        previewHolder = new SceneObject("ListPreview " + template.name);
        // The prototype hangs under this inactive object, so it stays out of sight while cards are
        // copied from it.
        previewHolder.SetActive(false);
        // Taken from the card prefab: a card without element slots needs no optional elements, so
        // the prototype is asked for without them.
        previewElements = item.PrefabElementsMatchRects.Length > 0;
        previewOf = template;
        preview = template.ListPreviewPrototype(previewHolder.transform, previewElements);
    }

    void DropPreview()
    {
        if (previewHolder.IsAlive()) SceneObject.Destroy(previewHolder);
        previewHolder = null;
        previewOf = preview = null;
    }

    void ShowDependants()
    {
        foreach (var go in EnableObjectsDependantOnRecords) go?.SetActive(true);
    }

    /// <summary>Ordering hook for specialised lists; the base leaves the order alone.</summary>
    public virtual void CustomSort(ref AF_UITemplateBase.Template[] records)
    {
    }

    public void btn_Populate()
    {
        if (LoadingCG.IsAlive()) APIRuntimeManager.CGOn(LoadingCG);
        Populate();
    }

    public void ClearPopulatedRecords()
    {
        foreach (var card in PopulatedRecords)
        {
            if (!card.IsAlive()) continue;
            // Out of the layout at once: a new population's layout pass must not lay out cards on their way out.
            card.sceneObject.SetActive(false);
            SceneObject.Destroy(card.sceneObject);
        }
        PopulatedRecords.Clear();
        TextToggles.Clear();
        if (filterNotice.IsAlive()) SceneObject.Destroy(filterNotice);
        filterNotice = null;
        if (noItemsNotice.IsAlive())
        {
            noItemsNotice.SetActive(false);
            SceneObject.Destroy(noItemsNotice);
        }
        noItemsNotice = null;
        // A list filled on demand frees its cards' pictures at once.
        if (!PopulateOnRecordsAwake) GC.Collect();
    }

    public virtual void DisplayNoItemsPrefab()
    {
        if (!NonAvailableTemplatePrefab.IsAlive()) return;
        Log.Info("Adding No Items To Display Prefab on this");
        if (noItemsNotice.IsAlive())
        {
            noItemsNotice.SetActive(false);
            SceneObject.Destroy(noItemsNotice);
        }
        var notice = noItemsNotice = SceneObject.Instantiate(NonAvailableTemplatePrefab, Content);
        notice.SetActive(true);
        if (NonAvailableResetRect) APIRuntimeManager.UI_ResetRectTransform(notice.rectTransform);
        // For trail intros whose layers have content, the notice becomes a way in: its button's
        // parent is switched on and its card opens the first layer record. The link has no entry
        // name, so the tap reaches LaunchRecordRecordID on this populator.
        if (TemplatePrefab.IsAlive() && TemplatePrefab.TemplateType() == TrailIntroType && HasTrailLayersGotAnything() is { Length: > 0 } layers)
        {
            var button = notice.GetComponentInChildren<Button>(includeInactive: true);
            var card = notice.GetComponentInChildren<RecordListItem_UI>(includeInactive: true);
            if (button is null || card is null) return;
            button.transform.parent?.sceneObject.SetActive(true);
            card.permalink = new AF_Link { Template_Name = layers[0].Type, id = layers[0].ID };
            card.Populator = this;
            card.CanLaunch = true;
            card.UseRecordPermalink = true;
        }
    }

    /// <summary>The trail layers' records, when a list of trail intros has nothing to open but the layers have something to show.</summary>
    public AF_UITemplateBase.Template[]? HasTrailLayersGotAnything()
    {
        if (!TemplatePrefab.IsAlive() || TemplatePrefab.TemplateType() != TrailIntroType) return null;
        var layers = APIRuntimeManager.GetTemplateByType(TrailLayerType, -1)?.GetRecords();
        if (layers is null) return null;
        // One used element anywhere is enough: counts of 0, 0 and 2 give 2 and the whole array is
        // returned, the empty layers included. A sum of 0 answers null.
        var used = 0;
        foreach (var r in layers) used += r?.UsedElements?.Length ?? 0;
        return used > 0 ? layers : null;
    }

    /// <summary>Makes one card: a temporary filled copy of the template gives its components and elements to the card's slots.</summary>
    public virtual RecordListItem_UI? SpawnRecord(AF_UITemplateBase template, AF_UITemplateBase.Template templaterecord, int id)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(templaterecord);
        // Null tells Fill to go on without a card; the same happens below when the prefab lacks
        // its card component.
        if (!PopulationTemplatePrefab.IsAlive()) return null;
        var cardObject = SceneObject.Instantiate(PopulationTemplatePrefab, Content);
        cardObject.SetActive(true);
        var card = cardObject.GetComponent<RecordListItem_UI>();
        if (card is null)
        {
            Log.Warning("List item template " + PopulationTemplatePrefab.name + " has no RecordListItem_UI");
            SceneObject.Destroy(cardObject);
            return null;
        }
        card.LocalRecordID = id;
        card.TemplateType = template.TemplateType();
        card.Populator = this;

        var spawnElements = card.PrefabElementsMatchRects.Length > 0;
        // Without a prepared prototype, or for another template or a card with different element
        // needs, the whole template is copied.
        var source = ReferenceEquals(previewOf, template) && previewElements == spawnElements && preview.IsAlive() ? preview! : template;
        var copy = SceneObject.Instantiate(source);
        // The copy is handed over as the elements' parent, so those that find no slot go when the
        // copy is destroyed.
        var elements = copy.RecordListPreviewInit(templaterecord, spawnElements, spawnElements ? copy.transform : null, card.PrefabElementSubstitutes);

        if (card.UseRecordPermalink) card.permalink = Permalink(copy, template, id);
        // a variant of the intro template (its type name extended) is still a trail intro
        if (template.TemplateType().StartsWith(TrailIntroType, StringComparison.Ordinal) && template is ISeasonalTrailIntro { IsSeasonalTrail: true }) card.SeasonalTrailIntro = template;

        foreach (var field in copy.RequiredFields)
        {
            if (!field.IsAlive()) continue;
            // Slots are matched by object name and the first match wins; a field without a slot
            // stays in the copy and is destroyed with it.
            var slot = Array.Find(card.RequiredFieldsRects, r => r is not null && r.ObjectName == field.name);
            if (slot?.UIRect is null) continue;
            MoveInto(field.transform, slot.UIRect);
            if (slot.OverrideStyle) field.UpdateStyle(slot.Style);
            KeepInSlot(field.GetComponent<Text>());
            if (card.AspectRatioFit_RequiredImages && field.GetComponent<AspectRatioFitter>() is { } fitter)
            {
                fitter.aspectMode = ToMode(card.AspectMode);
                APIRuntimeManager.UI_MakeImageEnvelope(field.sceneObject, card.AspectMode);
            }
        }

        foreach (var element in elements ?? [])
        {
            if (!element.IsAlive()) continue;
            var slot = Array.Find(card.PrefabElementsMatchRects, r => r is not null && r.ElementToMatch.IsAlive() && r.ElementToMatch.name == element.name);
            if (slot?.UIRect is not null)
            {
                MoveInto(element.transform, slot.UIRect);
                foreach (var f in element.RequiredFields)
                {
                    if (!f.IsAlive()) continue;
                    if (slot.OverrideStyle) f.UpdateStyle(slot.Style);
                    if (slot.TurnOffRaycastTarget) f.RaycastTarget(false);
                }
            }
            if (card.AspectRatioFit_PEImages)
            {
                foreach (var image in element.GetComponentsInChildren<AF_RawImage>(includeInactive: true))
                {
                    APIRuntimeManager.UI_MakeImageEnvelope(image.sceneObject, card.AspectMode);
                    // A picture may get its content after the card is made, so the fit is repeated
                    // then.
                    image.AppliedImageContent.AddListener(RawImageForceAspectRatioSetOnLoad);
                }
            }
            // Runs whether or not the element found a slot, so a filter link can label its card
            // without being shown on it.
            if (element.name == "PE_TemplateFilterLink") TakeFilter(card, element);
        }

        // Gathered after the moves, so overlays inside moved fields and elements are included.
        foreach (var toggle in cardObject.GetComponentsInChildren<ToggleTextOverlay>(includeInactive: true)) TextToggles.Add(toggle);

        // Must follow the moves: what went to the card has a new parent and survives, while the
        // rest goes with the copy.
        SceneObject.Destroy(copy.sceneObject);

        // Has to run before the lines below, which read the date texts and CanLaunch from the
        // record.
        AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(templaterecord, false, template, template.DateStopsLaunch);
        if (card.EventStartDayText.IsAlive()) SetText(card.EventStartDayText, templaterecord.EventStartDayText);
        if (card.TrailDaysToStart.IsAlive())
        {
            var shown = !string.IsNullOrEmpty(templaterecord.TrailDaysToStart);
            card.TrailDaysToStart.sceneObject.SetActive(shown);
            if (shown) SetText(card.TrailDaysToStart, templaterecord.TrailDaysToStart);
        }
        card.CanLaunch = templaterecord.CanLaunch;
        return card;
    }

    /// <summary>
    /// Values from 0 to 4 are cast as they are, so 2 keeps its meaning; others, such as -1 or 7,
    /// become EnvelopeParent.
    /// </summary>
    static AspectMode ToMode(int mode) => mode is >= 0 and <= 4 ? (AspectMode)mode : AspectMode.EnvelopeParent;

    static void SetText(AF_Text field, string text)
    {
        if (field.TmpText is { } t) t.text = text;
    }

    /// <summary>
    /// The content's own permalink wins. Otherwise the first live record link field decides alone:
    /// if it has no target, the result is a link with no template name and ID -1, not null. Null
    /// means there is no such field.
    /// </summary>
    AF_Link? Permalink(AF_UITemplateBase copy, AF_UITemplateBase template, int id)
    {
        if (copy.RuntimePeekContent()?.Link is { Length: > 0 } links && links[0] is { } first) return first;
        foreach (var field in copy.RequiredFields)
        {
            if (field is not AF_RecordLink link || !link.IsAlive()) continue;
            Log.Info("using recordlink::" + template.TemplateName() + " : " + id);
            var target = link.content.Link is { Length: > 0 } l ? l[0]?.Record : null;
            return new AF_Link { Template_Name = target?.Template_Name, id = target?.id ?? -1 };
        }
        return null;
    }

    void TakeFilter(RecordListItem_UI card, AF_PrefabElement element)
    {
        var link = element.GetComponentInChildren<AF_RecordLink>(includeInactive: true);
        var target = link?.content.Link is { Length: > 0 } links ? links[0]?.Record : null;
        // Tested with Contains rather than equality, so a type name that extends the filter
        // template's name is accepted too.
        if (target?.Template_Name is not { } name || !name.Contains(FilterTemplateType, StringComparison.Ordinal)) return;
        var category = APIRuntimeManager.GetTemplateByType(name, target.id)?.GetFilterCategory(target.id);
        if (string.IsNullOrEmpty(category)) return;
        card.FilterName = category;
        // The list keeps first-seen order without duplicates: cards with categories A, B, A give
        // two entries, while each card keeps its own FilterName.
        if (!FilterStrings.Contains(category)) FilterStrings.Add(category);
    }

    /// <summary>A text keeps to its slot: a little smaller first, then cut, never over the next slot.</summary>
    static void KeepInSlot(Text? text)
    {
        // Text that does not wrap is left as it was set.
        if (text is null || text.horizontalOverflow != HorizontalWrapMode.Wrap) return;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = text.fontSize;
        // A size of 14 may shrink to 11, since 11.2 is cut to an integer; the lower bound of 1
        // covers a size of 1, where the cut would give 0.
        text.resizeTextMinSize = Math.Max(1, (int)(text.fontSize * 0.8f));
        text.verticalOverflow = VerticalWrapMode.Truncate;
    }

    static void MoveInto(Transform item, RectTransform slot)
    {
        item.SetParent(slot, worldPositionStays: false);
        if (item is RectTransform rt)
        {
            // Anchors at the slot's corners with zero offsets make the item exactly as large as
            // its slot, so a 300 by 200 slot gives a 300 by 200 item. A plain Transform is only
            // reparented.
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.offsetMin = System.Numerics.Vector2.Zero;
            rt.offsetMax = System.Numerics.Vector2.Zero;
            rt.sizeDelta = System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>
    /// Takes the index in the record array; the two methods after it take a record's own ID and its
    /// entry name, so callers must not mix the two numbers.
    /// </summary>
    public void LaunchRecordLocalID(string? TemplateType, int LocalRecordID)
    {
        AppManagerBase.Instance?.ShowTemplateRecordByTypeLocalID(TemplateType, LocalRecordID);
        Log.Info("Launch Local ID " + TemplateType + " : " + LocalRecordID);
    }

    public void LaunchRecordRecordID(string? TemplateType, int RecordID)
    {
        AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(TemplateType, RecordID);
        Log.Info("Launch Record ID " + TemplateType + " : " + RecordID);
    }

    public void LaunchRecordEntryName(string? TemplateType, string? EntryName)
    {
        AppManagerBase.Instance?.ShowTemplateRecordByTypeEntryName(TemplateType, EntryName);
        Log.Info("Launch Entry Name " + TemplateType + " : " + EntryName);
    }

    /// <summary>The carousel moved to another page: every card's text overlay fades out.</summary>
    public void OnScrollSnapChange()
    {
        foreach (var toggle in TextToggles)
        {
            if (toggle.IsAlive()) toggle.TextOut();
        }
    }

    public void RawImageForceAspectRatioSetOnLoad(RawImage? img)
    {
        if (img.IsAlive()) APIRuntimeManager.UI_MakeImageEnvelope(img.sceneObject, -1);
    }
}
