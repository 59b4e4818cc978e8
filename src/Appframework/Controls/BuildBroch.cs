/*
 * Runs an activity in which a visitor picks a tower's height, roof and lintel, each from its own
 * array with its own current index. Entering activates the root object, resets the three choices
 * to their start indices and fades the group in; leaving fades it out before deactivating the
 * root. The cycle buttons pass the next index to the setters, which switch the chosen entry's
 * objects on and the others off. Choosing a height also moves the roof and lintel holders.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The build-the-tower activity: the visitor cycles the tower's height, roof and lintel and sees
/// the model change; the roof and lintel follow the chosen height's markers.
/// </summary>
public class BuildBroch : Component
{
    /// <summary>
    /// Length of a full fade; a group already at alpha 0.5 takes 0.4 s.
    /// </summary>
    public const float FadeSeconds = 0.8f;

    public SceneObject? BuildBrochGO;
    public CanvasGroup? MainCG;
    public Transform? RoofHolder;
    public Transform? LintelHolder;
    public BrochHeight[] Brochs = [];
    public RoofOption[] Roofs = [];
    public LintelOption[] Lintels = [];
    public int StartBrochIndx;
    public int StartRoofIndx;
    public int StartLintelIndx;
    public bool showing;
    public int cur_brochindx;
    public int cur_roofindx;
    public int cur_lintelindx;

    protected override void Start()
    {
        if (UIGroupFades.IsShown(MainCG)) UIGroupFades.CGOff(MainCG);
        BuildBrochGO?.SetActive(false);
    }

    public void Btn_Enter_BuildBroch()
    {
        BuildBrochGO?.SetActive(true);
        showing = true;
        SetBroch(StartBrochIndx);
        SetRoof(StartRoofIndx);
        SetLintel(StartLintelIndx);
        StartRoutine(UIGroupFades.CGFadeIn(MainCG, FadeSeconds));
    }

    public void Btn_Exit_BuildBroch() => StartRoutine(Exit());

    IEnumerator Exit()
    {
        // Input is cut at the fade's first step, but the root stays active through this wait so
        // the fade can be seen.
        yield return UIGroupFades.CGFadeOut(MainCG, FadeSeconds);
        BuildBrochGO?.SetActive(false);
        showing = false;
    }

    public void Btn_HeightCycle() => SetBroch(cur_brochindx + 1);

    public void Btn_RoofCycle() => SetRoof(cur_roofindx + 1);

    public void Btn_LintelCycle() => SetLintel(cur_lintelindx + 1);

    public void SetBroch(int i)
    {
        cur_brochindx = Choose(i, Brochs.Length);
        for (var k = 0; k < Brochs.Length; k++)
        {
            Brochs[k].Text?.SetActive(k == cur_brochindx);
            Brochs[k].Broch?.SetActive(k == cur_brochindx);
        }
        // Choose returns 0 even for an empty array, so the lookup below needs this check.
        if (Brochs.Length == 0) return;
        var chosen = Brochs[cur_brochindx];
        // A holder keeps its place when the chosen height has no marker for it.
        if (RoofHolder.IsAlive() && chosen.RoofPos.IsAlive()) RoofHolder.position = chosen.RoofPos.position;
        if (LintelHolder.IsAlive() && chosen.LintelPos.IsAlive()) LintelHolder.position = chosen.LintelPos.position;
    }

    public void SetRoof(int i)
    {
        cur_roofindx = Choose(i, Roofs.Length);
        for (var k = 0; k < Roofs.Length; k++)
        {
            Roofs[k].Text?.SetActive(k == cur_roofindx);
            Roofs[k].Roof?.SetActive(k == cur_roofindx);
        }
    }

    public void SetLintel(int i)
    {
        cur_lintelindx = Choose(i, Lintels.Length);
        for (var k = 0; k < Lintels.Length; k++)
        {
            Lintels[k].Text?.SetActive(k == cur_lintelindx);
            Lintels[k].Lintel?.SetActive(k == cur_lintelindx);
        }
    }

    /// <summary>
    /// An index outside the array becomes 0, which makes cycling wrap: with three entries, 2 + 1 =
    /// 3 gives 0.
    /// </summary>
    static int Choose(int i, int count) => i >= 0 && i < count ? i : 0;
}
