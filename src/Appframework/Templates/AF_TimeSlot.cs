/*
 * Plain serialisable pair of start and end times, without logic.
 */
namespace Tarnwick.Appframework;

[Serializable]
public class AF_TimeSlot
{
    public DateTime StartTime;
    public DateTime EndTime;
}
