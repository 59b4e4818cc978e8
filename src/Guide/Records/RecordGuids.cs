/*
 * Gives the field components of the templates their fixed GUID strings, built by G from one prefix
 * and a short hexadecimal number. The number's high byte groups the fields by template and the low
 * byte tells them apart within it. A new field needs a number not yet taken, or two fields would
 * answer to one GUID. PlacementNumber computes its strings on request from a base number and an
 * index.
 */
namespace Tarnwick.Guide.Records;

/// <summary>GUIDs of the field components of the demo's templates, as the content documents use them.</summary>
public static class RecordGuids
{
    /// <summary>
    /// Already holds eight of the last group's twelve digits; G supplies the other four.
    /// </summary>
    const string Prefix = "d4f60001-7e5a-4c30-9d04-00000000";

    /// <summary>
    /// Pads to four lower-case digits: 1 gives "0001" and PlacementNumber(9) gives "0a0a". A number
    /// above 0xffff would add a fifth digit and break the GUID's form. Being a method call, it
    /// makes the fields static readonly, not const.
    /// </summary>
    static string G(int n) => Prefix + n.ToString("x4", System.Globalization.CultureInfo.InvariantCulture);

    public static readonly string EventTitle = G(0x0001), EventSummary = G(0x0002), EventDates = G(0x0003), EventTimes = G(0x0004);
    public static readonly string EventPicture = G(0x0011), EventCaption = G(0x0012), EventLink = G(0x0013), EventCategory = G(0x0014);

    public static readonly string OfferTitle = G(0x0101), OfferSummary = G(0x0102), OfferDates = G(0x0103), OfferTerms = G(0x0104);
    public static readonly string OfferPicture = G(0x0111), OfferCaption = G(0x0112), OfferText = G(0x0113);

    public static readonly string FaqQuestion = G(0x0201), FaqAnswer = G(0x0202);

    public static readonly string SiteTitle = G(0x0301), SiteSummary = G(0x0302), SitePicture = G(0x0303), SitePlace = G(0x0304);
    public static readonly string SiteIntro = G(0x0311), SiteQuote = G(0x0312), SiteImage = G(0x0313), SiteImageCaption = G(0x0314), SiteTimeline = G(0x0315), SiteBuildBroch = G(0x0316), SiteObject3D = G(0x0317);

    public static readonly string StoryTitle = G(0x0401), StoryPicture = G(0x0402), StoryCredit = G(0x0403), StoryKicker = G(0x0404);
    public static readonly string StoryIntro = G(0x0411), StoryQuote = G(0x0412), StoryImage = G(0x0413), StoryImageCaption = G(0x0414), StoryClosing = G(0x0415);

    public static readonly string TempLinkTarget = G(0x0501), TempLinkLabel = G(0x0502);

    public static readonly string CategoryName = G(0x0601);

    public static readonly string VideoTitle = G(0x0701), VideoSummary = G(0x0702), VideoPoster = G(0x0703), VideoClip = G(0x0704);

    public static readonly string PlaceTitle = G(0x0801), PlaceMessage = G(0x0802), PlaceLocationLink = G(0x0803), PlaceContentLink = G(0x0804);

    /// <summary>The AR templates share their field GUIDs: media at 0 (bundle or video), the card fields, the two links.</summary>
    public static readonly string ArMedia = G(0x0b01), ArTitle = G(0x0b02), ArSummary = G(0x0b03), ArPicture = G(0x0b04), ArDescription = G(0x0b05), ArLocation = G(0x0b06);
    public static readonly string ArHeading = G(0x0b11), ArSubheading = G(0x0b12), ArParagraph = G(0x0b13), ArImage = G(0x0b14), ArImageLocation = G(0x0b15), ArRecordLink = G(0x0b16), ArMapMarker = G(0x0b17);

    /// <summary>The ten number fields of a placement reference, in record order.</summary>
    public static string PlacementNumber(int index) => G(0x0a01 + index);
}
