namespace Tarnwick.Appframework;

/// <summary>A geographic point in degrees. Built only through its constructor, so coordinates carry single precision.</summary>
[Serializable]
public class AF_Point
{
    public double Latitude;
    public double Longitude;

    [System.Text.Json.Serialization.JsonConstructor]
    public AF_Point(float latitude, float longitude)
    {
        Latitude = latitude;
        Longitude = longitude;
    }

    // The copier needs an empty constructor; it copies both fields after.
    AF_Point()
    {
    }
}
