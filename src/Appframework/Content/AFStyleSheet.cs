using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Named text styles; a name that no style has answers the default.</summary>
public class AFStyleSheet
{
    public Style Default = new();
    public Style[] Styles = [];

    public class Style
    {
        public string? Name;
        /// <summary>A font of the text renderer; never part of a document.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public Font? font;
        public Color color = Color.white;
        public float fontSize;
    }

    public Style GetStyle(string? name)
    {
        foreach (var s in Styles)
        {
            if (s is not null && s.Name == name) return s;
        }
        return Default;
    }
}
