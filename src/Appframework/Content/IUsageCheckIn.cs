using System.Collections;

namespace Tarnwick.Appframework;

public interface IUsageCheckIn
{
    /// <summary>Resumable routine: one anonymous usage report.</summary>
    IEnumerator AnonCheckIn();
}
