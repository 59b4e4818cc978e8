namespace Tarnwick.Appframework;

/// <summary>How a placement reference is used.</summary>
public enum Method_LORS
{
    target = 0,
    targetAlongGround = 1,
    targetAlongGround_Compass = 2,
    spare1 = 3,
    spare2 = 4,
    BypassIgnore = 5,
}
