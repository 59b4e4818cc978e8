namespace Tarnwick.Appframework;

/// <summary>Supplies the fingers down this frame; asked once per frame.</summary>
public interface ITouchSource
{
    IReadOnlyList<Touch> Sample();
}
