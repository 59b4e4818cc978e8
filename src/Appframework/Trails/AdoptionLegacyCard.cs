using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The card shown for an adoption whose AR record describes itself: slots for its picture and texts.</summary>
public sealed class AdoptionLegacyCard : Component
{
    public RectTransform? Image;
    public RectTransform? Heading;
    public RectTransform? Subheading;
    public RectTransform? Description;
}
