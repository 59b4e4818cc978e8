/*
 * Holds the colour sets for drawing map tiles, one immutable instance per look, and picks one by
 * style name. The four palettes are built once, when the type is first used, and shared by all
 * callers after that. Relief is a copy of Road with some colours replaced, so editing Road also
 * changes whatever Relief does not override, such as its water, main roads and label text. Static
 * initialisers run in textual order, so Road has to stay declared above Relief, which would
 * otherwise copy null.
 */
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>The colours of one drawn map look.</summary>
public sealed record TilePalette
{
    /// <summary>
    /// Required members make the compiler reject a palette built from scratch that leaves one out.
    /// A new colour added this way must be set in Road, Custom and Aerial, while Relief inherits it
    /// from Road.
    /// </summary>
    public required SKColor Land { get; init; }
    public required SKColor Residential { get; init; }
    public required SKColor Field { get; init; }
    /// <summary>
    /// Edge and casing colours are darker than the fill they belong to in all four palettes, which
    /// keeps outlines visible. Check both when changing either, in Relief too: it replaces Building
    /// but takes BuildingEdge from Road.
    /// </summary>
    public required SKColor FieldEdge { get; init; }
    public required SKColor Meadow { get; init; }
    public required SKColor Grass { get; init; }
    public required SKColor Garden { get; init; }
    public required SKColor Orchard { get; init; }
    public required SKColor Wood { get; init; }
    public required SKColor WoodEdge { get; init; }
    public required SKColor Quarry { get; init; }
    public required SKColor Parking { get; init; }
    public required SKColor Square { get; init; }
    public required SKColor Water { get; init; }
    public required SKColor WaterEdge { get; init; }
    public required SKColor Casing { get; init; }
    public required SKColor Main { get; init; }
    public required SKColor MainCasing { get; init; }
    public required SKColor Street { get; init; }
    public required SKColor Track { get; init; }
    public required SKColor Footpath { get; init; }
    public required SKColor Wall { get; init; }
    public required SKColor Building { get; init; }
    public required SKColor BuildingEdge { get; init; }
    public required SKColor Landmark { get; init; }
    public required SKColor Ruin { get; init; }
    public required SKColor RuinEdge { get; init; }
    public required SKColor Text { get; init; }
    /// <summary>
    /// Semi-transparent in every palette, with alpha 230 or 170 of 255, so it is built with the
    /// full constructor and not with C. It contrasts with the label colours: light behind dark
    /// text, but black behind the pale text of Aerial, so change them together.
    /// </summary>
    public required SKColor Halo { get; init; }
    public required SKColor WaterText { get; init; }
    public required SKColor HillText { get; init; }
    public required SKColor AreaText { get; init; }
    public required SKColor SiteText { get; init; }
    /// <summary>
    /// The relief members are optional and default to values that add nothing: transparent colours
    /// here and a shade of 0 below. Only Relief sets them.
    /// </summary>
    public SKColor Contour { get; init; } = SKColors.Transparent;
    /// <summary>
    /// Relief gives the low tint alpha 6 and the high tint 18, about 2% and 7% opaque, so one layer
    /// of either barely changes the land colour beneath.
    /// </summary>
    public SKColor ReliefLow { get; init; } = SKColors.Transparent;
    public SKColor ReliefHigh { get; init; } = SKColors.Transparent;
    public float ReliefShade { get; init; }

    /// <summary>
    /// Fills in the alpha byte, so a plain RGB number becomes opaque: 0xF2EFE9 turns into
    /// 0xFFF2EFE9. Without it the alpha would be 0 and the colour invisible. The OR also overrides
    /// any alpha passed in, so translucent colours need the SKColor constructor.
    /// </summary>
    static SKColor C(uint rgb) => new(0xFF000000 | rgb);

    /// <summary>A general road map: pale land, green woods, white streets with grey casing.</summary>
    public static TilePalette Road { get; } = new()
    {
        Land = C(0xF2EFE9),
        Residential = C(0xE8E4DE),
        Field = C(0xEEF0D5),
        FieldEdge = C(0xC7CCA6),
        Meadow = C(0xD8EDBF),
        Grass = C(0xCDEBB0),
        Garden = C(0xDCEBCB),
        Orchard = C(0xC8E2A8),
        Wood = C(0xADD19E),
        WoodEdge = C(0x95BF86),
        Quarry = C(0xD9D0C1),
        Parking = C(0xE3E0DA),
        Square = C(0xE6E1D8),
        Water = C(0xAAD3DF),
        WaterEdge = C(0x8CBCCC),
        Casing = C(0xBCB4A8),
        Main = C(0xF8E3A0),
        MainCasing = C(0xC9A85C),
        Street = C(0xFFFFFF),
        Track = C(0xAC8F5E),
        Footpath = C(0xE0725E),
        Wall = C(0x9E9486),
        Building = C(0xD9D0C9),
        BuildingEdge = C(0xBBAFA4),
        Landmark = C(0xC9B9A8),
        Ruin = C(0xE0D3BE),
        RuinEdge = C(0x8E7A62),
        Text = C(0x3A3632),
        Halo = new SKColor(255, 255, 255, 230),
        WaterText = C(0x3E6F92),
        HillText = C(0x7A5A3A),
        AreaText = C(0x4E6B3E),
        SiteText = C(0x6B3E24),
    };

    /// <summary>Terrain first: tinted height bands, contours, softer roads.</summary>
    public static TilePalette Relief { get; } = Road with
    {
        Land = C(0xEDEADD),
        Residential = C(0xE4E0D6),
        Field = C(0xE9EAD2),
        FieldEdge = C(0xD2D3B5),
        Meadow = C(0xDDE7C2),
        Grass = C(0xD3E3BB),
        Wood = C(0xB9CFA0),
        WoodEdge = C(0xA3BD8A),
        Street = C(0xFBF9F3),
        Casing = C(0xB7AE9F),
        Building = C(0xD3C9BD),
        Contour = new SKColor(0x9C, 0x76, 0x4A, 150),
        ReliefLow = new SKColor(0xB8, 0xC8, 0x90, 6),
        ReliefHigh = new SKColor(0xB0, 0x8A, 0x5A, 18),
        ReliefShade = 0.22f,
    };

    /// <summary>The site's own styled map: parchment, sage and slate, for a heritage feel.</summary>
    public static TilePalette Custom { get; } = new()
    {
        Land = C(0xF3E9D2),
        Residential = C(0xEEE0C4),
        Field = C(0xEDE2C4),
        FieldEdge = C(0xD6C79F),
        Meadow = C(0xDCE0B4),
        Grass = C(0xD5DDAE),
        Garden = C(0xE2E0BC),
        Orchard = C(0xCCD6A2),
        Wood = C(0xB4C293),
        WoodEdge = C(0x98A878),
        Quarry = C(0xDDCFB0),
        Parking = C(0xE6DCC6),
        Square = C(0xE8D9B9),
        Water = C(0x9FBCC0),
        WaterEdge = C(0x7E9EA4),
        Casing = C(0xA8937A),
        Main = C(0xE9C98E),
        MainCasing = C(0x9C7A4A),
        Street = C(0xFBF5E6),
        Track = C(0x9A7B54),
        Footpath = C(0x8C4A2F),
        Wall = C(0x8A7660),
        Building = C(0xD8C4A4),
        BuildingEdge = C(0xA88F6E),
        Landmark = C(0xC7A98A),
        Ruin = C(0xE4D2AE),
        RuinEdge = C(0x7E6446),
        Text = C(0x3D2E22),
        Halo = new SKColor(0xF8, 0xF1, 0xE0, 230),
        WaterText = C(0x3F6670),
        HillText = C(0x7A5A3A),
        AreaText = C(0x5A6B3A),
        SiteText = C(0x7A2E1E),
    };

    /// <summary>Colours behind the aerial painting's textures (its roads, roofs and fields vary per feature).</summary>
    public static TilePalette Aerial { get; } = new()
    {
        Land = C(0x75884A),
        Residential = C(0x72834C),
        Field = C(0x86995A),
        FieldEdge = C(0x4F6432),
        Meadow = C(0x7C9A4C),
        Grass = C(0x779546),
        Garden = C(0x6A8444),
        Orchard = C(0x6F8C42),
        Wood = C(0x3C5428),
        WoodEdge = C(0x2E4220),
        Quarry = C(0xA59B86),
        Parking = C(0x85837C),
        Square = C(0xA7A092),
        Water = C(0x3E5B5E),
        WaterEdge = C(0x344C4E),
        Casing = C(0x6E6C66),
        Main = C(0x7D7B76),
        MainCasing = C(0x5E5C58),
        Street = C(0x8B8984),
        Track = C(0xA4977A),
        Footpath = C(0xB9AA8A),
        Wall = C(0xA8A090),
        Building = C(0x9A6B55),
        BuildingEdge = C(0x5A4034),
        Landmark = C(0x9A948A),
        Ruin = C(0xB3AC9C),
        RuinEdge = C(0x8A8272),
        Text = C(0xFFFFFF),
        Halo = new SKColor(0, 0, 0, 170),
        WaterText = C(0xDDEEFF),
        HillText = C(0xF3E6CC),
        AreaText = C(0xE8F0D8),
        SiteText = C(0xFFF2D8),
    };

    /// <summary>
    /// Matches the exact lower-case names, so "relief" gives Relief while "Relief", null or an
    /// unknown name falls through to Road without an error. A caller that must reject unknown
    /// styles has to ask TileStyles.IsKnown first. A style added to TileStyles needs its own arm
    /// here, or it is drawn in Road's colours.
    /// </summary>
    public static TilePalette For(string style) => style switch
    {
        TileStyles.Relief => Relief,
        TileStyles.Aerial => Aerial,
        TileStyles.Custom => Custom,
        _ => Road,
    };
}
