namespace Tarnwick.Appframework;

/// <summary>A geographic point in degrees. Built only through its constructor, so coordinates carry single precision.</summary>
[Serializable]
public class AF_Point
{
    public double Latitude;
    public double Longitude;

    [System.Text.Json.Serialization.JsonConstructor]
    public AF_Point(double latitude, double longitude)
    {
        // Parameters match the fields' type so stored points read back; the values keep single precision.
        Latitude = (float)latitude;
        Longitude = (float)longitude;
    }

    // The copier needs an empty constructor; it copies both fields after.
    AF_Point()
    {
    }
}
