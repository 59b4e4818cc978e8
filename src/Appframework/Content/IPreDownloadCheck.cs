using System.Collections;

namespace Tarnwick.Appframework;

public interface IPreDownloadCheck
{
    /// <summary>Store every file in the permanent folder whatever its storage method.</summary>
    bool ForcePermanantCache { get; }
    /// <summary>Resumable routine: works out which files to offer for download.</summary>
    IEnumerator FileCheck();
}
