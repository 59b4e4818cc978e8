namespace Tarnwick.Appframework;

/// <summary>One specific date with its time slots.</summary>
[Serializable]
public class AF_Date
{
    public DateTime Date;
    public AF_TimeSlot[]? TimeSlots;
}
