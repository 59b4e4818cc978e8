namespace Tarnwick.Appframework;

/// <summary>A view that can hold an orbiting camera still (the AR close-up viewer while it animates).</summary>
public interface IFreezesCamera
{
    bool FreezeCam { get; }
}
