namespace Tarnwick.Appframework;

/// <summary>A link to one record: the target and nothing else.</summary>
[Serializable]
public class RecordLink
{
    public RecordItem? Record;

    /// <summary>The target of the link in the given language, the first link's when there are fewer; none for a missing or empty list.</summary>
    public static RecordItem? InLanguage(RecordLink?[]? links, int languageIndex)
    {
        if (links is not { Length: > 0 }) return null;
        return (languageIndex >= 0 && languageIndex < links.Length ? links[languageIndex] : links[0])?.Record;
    }
}
