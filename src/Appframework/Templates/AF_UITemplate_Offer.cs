/*
 * Opens an offer as a filled copy of the template, with date texts written through the event
 * template's helper and the record's elements built into the scrolling column. The buttons then
 * run the redemption: btn_RedeemOffer shows the overlay, and btn_AcceptRedemption or
 * btn_CancelRedemption hides it. RecordRedemption is reached from one of the first two, chosen by
 * RedemptionIsFirstClick, and needs both a collectables store and a current record.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An offer: its dates in words, its elements in a scrolling column, and the redemption screen the
/// visitor shows to staff. A redemption is kept by the collectables store and reported to metrics.
/// </summary>
public class AF_UITemplate_Offer : AF_ContentTemplate
{
    public const string RedemptionName = "OfferRedemption";

    public Text? OfferDateRangeHolder;
    public Text? OfferDateTextHolder;
    public Text? OfferSpecificTextIfReq;
    public RectTransform? ScrollContent;
    public SceneObject? RedeemButton;
    public SceneObject? ClientRedemptionOverlay;
    /// <summary>
    /// True records as soon as the overlay opens, so accepting only closes it; false waits for
    /// btn_AcceptRedemption, so cancelling records nothing.
    /// </summary>
    public bool RedemptionIsFirstClick = true;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Offers";

    protected internal override bool UsesSpecificTimesRule() => TemplateType() == TypePrefix + nameof(AF_UITemplate_Offer) && OfferSpecificTextIfReq.IsAlive();

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var copy = FilledCopy(this, record, null);
        if (copy is null) return null;
        Template.GenDateTextAndSetLaunchability(record!, true, this, DateStopsLaunch);
        AF_UITemplate_Event.DateTexts(record!, copy.OfferDateTextHolder, copy.OfferDateRangeHolder, copy.OfferSpecificTextIfReq);
        // Falls back from the scroll column to the root canvas group and then to the view itself,
        // so the elements get a parent even when the template has no column.
        Transform parent = copy.ScrollContent.IsAlive() ? copy.ScrollContent! : copy.RootCanvasGroup.IsAlive() ? copy.RootCanvasGroup.transform : copy.transform;
        var used = new List<AF_PrefabElement>();
        foreach (var element in record!.UsedElements ?? [])
        {
            if (element is not null && copy.ViewElement(parent, element) is { } made) used.Add(made);
        }
        copy.UsedElements = [.. used];
        copy.ClientRedemptionOverlay?.SetActive(false);
        // without a store to keep it, a redemption could not be recorded
        copy.RedeemButton?.SetActive(AppPlatform.Current.Feature<ICollectableStore>() is not null);
        copy.FadeInWhenHidden();
        return copy;
    }

    public void btn_RedeemOffer()
    {
        if (AppPlatform.Current.Feature<ICollectableStore>() is null) return;
        ClientRedemptionOverlay?.SetActive(true);
        GetComponent<AudioSource>()?.Play();
        if (RedemptionIsFirstClick) RecordRedemption();
    }

    public void btn_AcceptRedemption()
    {
        if (!RedemptionIsFirstClick) RecordRedemption();
        ClientRedemptionOverlay?.SetActive(false);
    }

    /// <summary>
    /// Takes nothing back: with RedemptionIsFirstClick true, the redemption was already recorded
    /// when the overlay opened.
    /// </summary>
    public void btn_CancelRedemption() => ClientRedemptionOverlay?.SetActive(false);

    void RecordRedemption()
    {
        // Without a store or a current record nothing is kept, and metrics are not told either.
        if (AppPlatform.Current.Feature<ICollectableStore>() is not { } store || CurrentRecord is not { } record) return;
        store.Collect(RedemptionName, RedemptionName, 1, record.EntryName, record.ID, RedemptionName);
        if (AppManagerBase.Instance?.metrics is Metrics metrics) metrics.OfferRedeemed(record.ID);
    }

    public override void AfterOut() => Destroy();
}
