namespace Tarnwick.Appframework;

/// <summary>Where on its plane an entity is placed.</summary>
public enum SpawnPosition
{
    DistanceFromCam = 0,
    RandomOnSurface = 1,
    CenterOfPlane = 2,
}
