using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Free space of the drive that holds the data folder, as the platform holder answers it.</summary>
public static class DeviceStorage
{
    /// <summary>Free megabytes, or -1 when the drive cannot be asked.</summary>
    public static long FreeMegabytes()
    {
        try
        {
            var bytes = AppPlatform.Current.FreeBytes();
            return bytes < 0 ? -1 : bytes / (1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("Free space unknown: " + e.Message);
            return -1;
        }
    }
}
