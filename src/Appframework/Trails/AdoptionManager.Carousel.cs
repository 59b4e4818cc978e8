/*
 * Turns the stored adoptions into carousel pages and handles the buttons that launch or delete the
 * one shown. DisplayCollectedAR clears the old cards, builds a new one per adoption from its
 * description record or from its legacy AR record, and records each in AdoptionListings in page
 * order. CurrentAdoption and btn_delete use the page number as an index into that list, so strip
 * and list must change together. ScrollSnapComponent.Init has to follow every change of pages.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AdoptionManager
{
    /// <summary>
    /// The snap component's content wins over the plain scroll rect's; cards are added to and
    /// cleared from this one parent.
    /// </summary>
    RectTransform? Strip => ScrollSnapComponent.IsAlive() && ScrollSnapComponent.content.IsAlive() ? ScrollSnapComponent.content : ScrollRect?.content;

    static void Stretch(RectTransform? rt)
    {
        if (rt is null) return;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>Destroys every card; the carousel is left without pages.</summary>
    public void ClearListings()
    {
        foreach (var l in AdoptionListings)
        {
            if (l.DescriptionGO.IsAlive()) SceneObject.DestroyImmediate(l.DescriptionGO);
        }
        AdoptionListings.Clear();
        if (Strip is { } strip)
        {
            // Runs backwards because immediate destruction shifts later children down: going
            // forwards over three children, index 1 would skip the second.
            for (var i = strip.childCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(strip.GetChild(i).sceneObject);
        }
    }

    /// <summary>Builds one card per adoption that has something to show, in order, and lays the carousel out again.</summary>
    public void DisplayCollectedAR()
    {
        if (!ScrollRect.IsAlive()) return;
        ClearListings();
        Stretch(ScrollRect.content);
        foreach (var adoption in Adoptions)
        {
            // A description record takes precedence even for a legacy adoption. One with neither
            // gets no page, so page numbers follow AdoptionListings and can differ from positions
            // in Adoptions.
            var card = adoption.DescriptionTemplateRecord is { } description ? DescriptionCard(adoption, description)
                : adoption.isLegacy ? LegacyCardFor(adoption) : null;
            if (card is null) continue;
            AddPage(card);
            AdoptionListings.Add(new AdoptionListing { DescriptionGO = card, adoptionReference = adoption });
        }
        // Comes last so that the component sees the finished set of pages.
        if (ScrollSnapComponent.IsAlive()) ScrollSnapComponent.Init();
    }

    void AddPage(SceneObject card)
    {
        if (Strip is { } strip) card.transform.SetParent(strip, false);
        card.SetActive(true);
    }

    SceneObject? DescriptionCard(Adoption adoption, AF_UITemplateBase.Template description)
    {
        var template = APIRuntimeManager.GetTemplateByType(description.Type, description.ID);
        if (template is null)
        {
            Log.Warning("No template for the adoption card of " + adoption.ARName);
            return null;
        }
        var view = template.Init(description, null, StagingRect, true);
        if (view is null) return null;
        Stretch(view.rectTransform);
        // The expiry line needs a scroll view inside the card to sit in; a card without one is
        // still shown, only without the line.
        if (ExpiryDateInjectPrefab.IsAlive() && !IgnoreExpiry && view.GetComponentInChildren<ScrollRect>(includeInactive: true) is { content: { } content })
        {
            var line = SceneObject.Instantiate(ExpiryDateInjectPrefab!, content);
            line.SetActive(true);
            if (line.GetComponentInChildren<Text>(includeInactive: true) is { } text)
                text.text = UiText.Format("Expires in {0} days", adoption.daysRemaining);
            line.transform.SetAsFirstSibling();
        }
        view.sceneObject.SetActive(true);
        if (view.RootCanvasGroup is { } group)
        {
            group.alpha = 1;
            // The card is only looked at: its group is made visible but takes no pointer input.
            group.blocksRaycasts = false;
            group.interactable = false;
        }
        return view.sceneObject;
    }

    SceneObject? LegacyCardFor(Adoption adoption)
    {
        if (adoption.AugmentedRealityRecord is not { } record) return null;
        if (APIRuntimeManager.GetTemplateByType(record.Type, record.ID) is not ILegacyDescriptionTemplate template)
        {
            Log.Warning("No AR template to describe the legacy adoption " + adoption.ARName);
            return null;
        }
        var view = template.InitLegacyDescriptionOnly(record, StagingRect);
        if (view is null) return null;
        // The view serves only as a source of elements. Those moved into the card survive; the
        // finally block destroys the view with whatever is left in it, also when there is no
        // LegacyCard to fill.
        try
        {
            if (!LegacyCard.IsAlive()) return null;
            var card = SceneObject.Instantiate(LegacyCard!, StagingRect);
            card.SetActive(true);
            Stretch(card.transform as RectTransform);
            var slots = card.GetComponent<AdoptionLegacyCard>();
            foreach (var element in view.UsedElements)
            {
                if (!element.IsAlive() || slots is null) continue;
                var name = element.sceneObject.name;
                RectTransform? slot = null;
                var isImage = element.GetComponent<AF_RawImage>() is not null;
                // Later matches override earlier ones, so a picture whose name contains
                // "Paragraph" ends in Description and gets no fitter below. Matching is
                // case-sensitive.
                if (isImage) slot = slots.Image;
                if (name.Contains("Paragraph", StringComparison.Ordinal)) slot = slots.Description;
                if (name.Contains("Subheading", StringComparison.Ordinal)) slot = slots.Subheading;
                if (name.Contains("Heading", StringComparison.Ordinal) && !name.Contains("Subheading", StringComparison.Ordinal)) slot = slots.Heading;
                // An element without a slot stays under the view and is destroyed with it.
                if (slot is null) continue;
                element.transform.SetParent(slot, false);
                Stretch(element.transform as RectTransform);
                if (isImage && slot == slots.Image)
                {
                    var fitter = element.GetComponent<AspectRatioFitter>() ?? element.sceneObject.AddComponent<AspectRatioFitter>();
                    // The picture covers the whole slot at its own shape, and may reach beyond its
                    // edges.
                    fitter.aspectMode = AspectMode.EnvelopeParent;
                    element.GetComponent<AF_RawImage>()!.settings.SetAspectRatio = true;
                }
            }
            return card;
        }
        finally
        {
            SceneObject.Destroy(view.sceneObject);
        }
    }

    /// <summary>
    /// Without a snap component the first card counts as the one shown.
    /// </summary>
    int CurrentPage => ScrollSnapComponent.IsAlive() ? ScrollSnapComponent.CurrentPage : 0;

    /// <summary>The adoption on the page shown, found through its card so the two cannot drift apart.</summary>
    public Adoption? CurrentAdoption()
    {
        var page = CurrentPage;
        return page >= 0 && page < AdoptionListings.Count ? AdoptionListings[page].adoptionReference : null;
    }

    public void btn_Launch()
    {
        if (AR_Manager.instance is not { } manager || CurrentAdoption() is not { AugmentedRealityRecord: { } stored }) return;
        var template = APIRuntimeManager.GetTemplateByType(stored.Type, stored.ID);
        if (template is null)
        {
            Log.Warning("No template to launch the adoption " + stored.EntryName);
            return;
        }
        // Set only once a template is found, and before Init, so the flag is already in place
        // while the record opens.
        manager.IsFromAdoption = true;
        // The template's current record with this ID is preferred; the stored copy serves when the
        // template no longer has it.
        template.Init(template.GetRecordByGlobalID(stored.ID) ?? stored, null);
    }

    public void btn_ShowDeleteDialog() => DeleteDialog?.SetActive(true);

    public void btn_cancel() => DeleteDialog?.SetActive(false);

    public void btn_delete()
    {
        var page = CurrentPage;
        if (page >= 0 && page < AdoptionListings.Count)
        {
            var listing = AdoptionListings[page];
            // Removed by reference, not by page number, since adoptions without a card make the
            // two lists differ.
            if (listing.adoptionReference is { } adoption) Adoptions.Remove(adoption);
            Save();
            // Destroyed immediately so that the card has left the strip before Init lays out the
            // remaining pages.
            if (listing.DescriptionGO.IsAlive()) SceneObject.DestroyImmediate(listing.DescriptionGO);
            AdoptionListings.RemoveAt(page);
            if (ScrollSnapComponent.IsAlive())
            {
                ScrollSnapComponent.Init();
                // Needed only when the last page went: deleting page 2 of pages 0 to 2 leaves two
                // cards, so the carousel moves to page 1. Deleting page 0 needs no move, and an
                // empty carousel has nowhere to go.
                if (page >= AdoptionListings.Count && AdoptionListings.Count > 0) ScrollSnapComponent.GoToScreen(AdoptionListings.Count - 1);
            }
            SetAnyDependantOnAdoption();
        }
        // Closes the dialog even when no card matched the page.
        DeleteDialog?.SetActive(false);
    }
}
