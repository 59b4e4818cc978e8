using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A category stepper over a filled list: category 0 shows every card, any other only the cards
/// of that category. Previous and next step through the categories, wrapping when <see cref="Cycle"/> is set.
/// </summary>
public class RecordListFilterUI : Component
{
    public AF_Text? TextComponent;
    public int Indx;
    [NonSerialized] public List<RecordListItem_UI> Populator = new();
    /// <summary>The title of category 0, one per language.</summary>
    public string[] DefaultAllTitle = ["All"];
    [NonSerialized] public List<string> Categories = new();
    public bool Cycle;
    public SceneObject? PrevButton;
    public SceneObject? NextButton;
    /// <summary>Raised after each filtering with the number of cards left visible.</summary>
    public readonly UIEvent<int> OnFiltered = new();

    public void Init(List<RecordListItem_UI> pop, List<string> filters)
    {
        Populator = pop ?? new();
        Indx = 0;
        var lang = APIWorkspace.LanguageIndx;
        var all = DefaultAllTitle.Length == 0 ? "" : DefaultAllTitle[lang >= 0 && lang < DefaultAllTitle.Length ? lang : 0];
        Categories = [all, .. filters ?? []];
        Filter(0);
    }

    public void Filter(int _indx)
    {
        if (Populator.Count == 0) return;
        var category = _indx >= 0 && _indx < Categories.Count ? Categories[_indx] : null;
        var shown = 0;
        foreach (var item in Populator)
        {
            if (!item.IsAlive()) continue;
            var show = _indx == 0 || string.Equals(item.FilterName, category, StringComparison.Ordinal);
            item.sceneObject.SetActive(show);
            if (show) shown++;
        }
        if (Cycle)
        {
            PrevButton?.SetActive(true);
            NextButton?.SetActive(true);
        }
        else
        {
            PrevButton?.SetActive(_indx != 0);
            NextButton?.SetActive(_indx != Categories.Count - 1);
        }
        if (TextComponent.IsAlive() && TextComponent.TmpText is { } text && category is not null) text.text = category;
        OnFiltered.Invoke(shown);
    }

    public void btn_NextFilter()
    {
        if (Populator.Count == 0) return;
        Indx++;
        if (Indx >= Categories.Count) Indx = Cycle ? 0 : Categories.Count - 1;
        Filter(Indx);
    }

    public void btn_PrevFilter()
    {
        if (Populator.Count == 0) return;
        Indx--;
        if (Indx < 0) Indx = Cycle ? Categories.Count - 1 : 0;
        Filter(Indx);
    }

    public void ResetIndex()
    {
        Indx = 0;
        Filter(0);
    }
}
