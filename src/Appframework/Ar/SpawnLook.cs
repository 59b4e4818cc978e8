namespace Tarnwick.Appframework;

/// <summary>Which way an entity faces when it is placed.</summary>
public enum SpawnLook
{
    AtCam = 0,
    Random360 = 1,
    PlaneMesh = 2,
}
