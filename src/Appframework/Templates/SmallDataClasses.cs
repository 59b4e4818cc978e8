namespace Tarnwick.Appframework;

/// <summary>A link to one record: the target and nothing else.</summary>
[Serializable]
public class RecordLink
{
    public RecordItem? Record;
}

/// <summary>Target of a <see cref="RecordLink"/>: record ID and template type name.</summary>
[Serializable]
public class RecordItem
{
    public int id = -1;
    public string? Template_Name;
}

/// <summary>One specific date with its time slots.</summary>
[Serializable]
public class AF_Date
{
    public DateTime Date;
    public AF_TimeSlot[]? TimeSlots;
}

[Serializable]
public class AF_TimeSlot
{
    public DateTime StartTime;
    public DateTime EndTime;
}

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

/// <summary>A point on an image map, in the image's pixels.</summary>
[Serializable]
public class AF_PixelPoint
{
    public double X;
    public double Y;
}

/// <summary>Map bounds: north-west and south-east corners.</summary>
[Serializable]
public class AF_Bounds
{
    public AF_Point? NW;
    public AF_Point? SE;
}
