namespace Tarnwick.Guide.Tests;

/// <summary>A table of end-to-end cases that need a display and the X tools; skipped, with the reason, elsewhere.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        if (DesktopFactAttribute.Problem is not null) Skip = DesktopFactAttribute.Problem;
    }
}
