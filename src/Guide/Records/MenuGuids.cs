/*
 * Holds compile-time GUID strings that the screen builders pass, together with a fallback text, to
 * label screen titles, app bars and the notice of an empty list.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Records;

/// <summary>GUIDs of the manifest items that label the record screens.</summary>
public static class MenuGuids
{
    /// <summary>
    /// Stops at the fourth dash, so each constant adds the twelve digits of the last group and must
    /// differ there.
    /// </summary>
    const string Prefix = "b2d40001-5c3e-4a10-8b02-";

    public const string Articles = Prefix + "00000000001c";
    public const string Events = Prefix + "00000000001d";
    public const string Offers = Prefix + "00000000001e";
    public const string Faqs = Prefix + "00000000001f";
    public const string Sites = Prefix + "000000000020";
    public const string Stories = Prefix + "000000000021";
    public const string Highlight = Prefix + "000000000022";
    public const string NoItems = Prefix + "000000000023";
    public const string Walks = Prefix + "000000000040";
    public const string Videos = Prefix + "000000000041";
    public const string Places = Prefix + "000000000042";
    public const string Ar = Prefix + "000000000050";
}
