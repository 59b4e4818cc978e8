using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The pre-downloader's hold on records whose batch is not on the device yet. When
/// <see cref="FileCheckBatchOnDemand"/> answers true it has taken the launch over; it calls
/// <c>AppManagerBase.FileCheckOnDemandReturn</c> once the batch is there.
/// </summary>
public interface IPreDownloadOnDemand
{
    /// <summary>The template whose records belong to the batch.</summary>
    AF_UITemplateBase? BaseBatchTemplate { get; }
    /// <summary>The local index of the record held back.</summary>
    int OnDemandLocalID { get; }
    bool FileCheckBatchOnDemand(AF_UITemplateBase template, int localIndex);
}
