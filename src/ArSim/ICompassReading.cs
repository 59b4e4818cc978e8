namespace Tarnwick.ArSim;

/// <summary>A compass: heading in degrees clockwise from north.</summary>
public interface ICompassReading
{
    bool enabled { get; set; }
    float trueHeading { get; }
    float magneticHeading { get; }
}
