using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Marks where fullscreen players and image pop-ups go.</summary>
public class FullscreenVideoHolder : Component
{
    public RectTransform? FullscreenParent;
}
