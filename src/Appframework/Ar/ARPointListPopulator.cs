/*
 * Builds the list from the buttons in AllButtonsLinks and shows or hides it by fading its canvas
 * group. The first opening calls Populate, which makes one item for each usable button, from its
 * linked record or its hard-wired texts, and gathers the category names for the filter. Later
 * openings keep the items and only refresh their collected marks. After the buttons or the
 * language change, ClearPopulatedRecords must run before the next opening, or the old items stay.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The list of every AR button of the running experience, with a category filter and collected marks.</summary>
public sealed class ARPointListPopulator : Component
{
    [Serializable]
    public sealed class TemplateNameCat
    {
        public AF_UITemplateBase? template;
        /// <summary>
        /// Category names by language index; the first also serves languages that have no entry.
        /// </summary>
        public string[] catnames = [];
    }

    public CanvasGroup? CG_List;
    public ARPointListItem? ARPointList_Prefab;
    public RecordListFilterUI? FilterUI;
    public readonly List<string> FilterStrings = new();
    public HorizontalScrollSnap? ScrollSnapComponent;
    public RectTransform? ContentHolder;
    public AR_ButtonShowTemplateRecord[] AllButtonsLinks = [];
    public readonly List<ARPointListItem> PopulatedRecords = new();
    public TemplateNameCat[] TemplateNameCatLookup = [];

    protected override void Start() => UIGroupFades.CGOff(CG_List);

    public void btn_ShowList()
    {
        // An empty list is filled on each opening, so a try that found no AR manager is made again
        // next time.
        if (PopulatedRecords.Count > 0)
        {
            foreach (var item in PopulatedRecords)
            {
                // Hard-wired items are left out, as Populate has hidden their toggles.
                if (item.linkButton is { } b && item.CollectedToggle is { } t && !b.isHardwired) t.isOn = b.isCollected();
            }
        }
        else Populate();
        if (CG_List is not null) StartRoutine(UIGroupFades.CGFadeIn(CG_List, 0.8f));
    }

    public void btn_Back_HideList()
    {
        if (CG_List is not null) StartRoutine(UIGroupFades.CGFadeOut(CG_List, 0.8f));
    }

    ARPointListItem? NewItem()
    {
        if (ARPointList_Prefab is null) return null;
        // The copy is switched on explicitly, so the prefab itself may be kept inactive.
        var item = SceneObject.Instantiate(ARPointList_Prefab, ContentHolder);
        item.sceneObject.SetActive(true);
        return item;
    }

    void AddFilter(string name)
    {
        if (!FilterStrings.Contains(name)) FilterStrings.Add(name);
    }

    /// <summary>
    /// Matches on TemplateType, not on the instance, so one lookup entry serves all templates of
    /// that type. With two names and language index 2, the first name is used; with no entry or no
    /// names the answer is null.
    /// </summary>
    string? CategoryOf(AF_UITemplateBase template)
    {
        var lookup = Array.Find(TemplateNameCatLookup, c => c.template is not null && c.template.TemplateType() == template.TemplateType());
        if (lookup is not { catnames.Length: > 0 }) return null;
        var lang = APIWorkspace.LanguageIndx;
        return lang >= 0 && lang < lookup.catnames.Length ? lookup.catnames[lang] : lookup.catnames[0];
    }

    /// <summary>
    /// Adds to PopulatedRecords without emptying it, so call it only while that list is empty;
    /// otherwise the items appear twice.
    /// </summary>
    public void Populate()
    {
        FilterStrings.Clear();
        FilterUI?.sceneObject.SetActive(false);
        if (AR_Manager.instance is null)
        {
            Log.Info("Can't list ar features without an AR Manager");
            return;
        }
        foreach (var button in AllButtonsLinks)
        {
            if (button is null) continue;
            if (button.GetLink() is { } link)
            {
                // ChooseEntry may return an entry without a template name, so that is checked
                // here. A button with a link but no usable entry is skipped, even when it is
                // hard-wired.
                if (AR_ButtonShowTemplateRecord.ChooseEntry(link, false) is not { } entry || string.IsNullOrEmpty(entry.Template_Name) || entry.id < 0) continue;
                var template = APIRuntimeManager.GetTemplateByType(entry.Template_Name, entry.id);
                var record = template?.GetRecordByGlobalID(entry.id);
                if (template is null || record is null) continue;
                var item = NewItem();
                if (item is null) return;
                var filled = template.IntoRecordListItem(null, item, record);
                var category = CategoryOf(template);
                item.FilterName = category;
                if (category is not null) AddFilter(category);
                item.linkButton = button;
                if (item.Title is { } title)
                {
                    // The title may hold an AF_Text object below it. Its wording is copied into
                    // the item's own Text and the object is then destroyed, so the title isn't
                    // shown twice.
                    if (title.GetComponentInChildren<AF_Text>(includeInactive: true) is { } text)
                    {
                        var texts = text.content.Text;
                        var lang = APIWorkspace.LanguageIndx;
                        // Takes the visitor's language if the index is in range and the text isn't
                        // empty, else the first text: with "Mill" and "" at index 1, "Mill" is
                        // shown.
                        var shown = texts is { Length: > 0 } ? (lang >= 0 && lang < texts.Length && !string.IsNullOrEmpty(texts[lang]) ? texts[lang] : texts[0]) : null;
                        title.text = shown ?? "";
                        SceneObject.Destroy(text.sceneObject);
                    }
                    else Log.Info("get record lister to put title/heading under title!!");
                }
                if (item.Cat is not null) item.Cat.text = category ?? template.TemplateType();
                if (item.CollectedToggle is not null) item.CollectedToggle.isOn = button.isCollected();
                // The template may answer with an object other than the item; that one isn't used
                // in the list and would be left over.
                if (filled != item.sceneObject) SceneObject.Destroy(filled);
                PopulatedRecords.Add(item);
            }
            else if (button.isHardwired)
            {
                var item = NewItem();
                if (item is null) return;
                item.FilterName = button.HardwiredCat;
                AddFilter(button.HardwiredCat);
                if (item.Cat is not null) item.Cat.text = button.HardwiredCat;
                if (item.Title is not null) item.Title.text = button.HardwiredName;
                if (item.CollectedToggle is { } toggle)
                {
                    // A hard-wired button has no record to collect, so its mark is hidden.
                    toggle.sceneObject.SetActive(false);
                    toggle.interactable = false;
                }
                item.linkButton = button;
                PopulatedRecords.Add(item);
            }
        }
        // With fewer than two categories there is nothing to choose between, and the filter stays
        // hidden as set at the top.
        if (FilterUI is not null && FilterStrings.Count >= 2)
        {
            FilterUI.sceneObject.SetActive(true);
            FilterUI.Init([.. PopulatedRecords], [.. FilterStrings]);
        }
    }

    public void ClearPopulatedRecords()
    {
        foreach (var item in PopulatedRecords)
        {
            // Items may have been destroyed elsewhere, for example along with their holder.
            if (item.IsAlive()) SceneObject.Destroy(item.sceneObject);
        }
        PopulatedRecords.Clear();
    }
}
