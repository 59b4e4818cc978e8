using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>The desktop's location and compass: the source --location names, and keys for the compass.</summary>
public static class DeskLocation
{
    /// <summary>The demo town's market place, where a key walk starts when no place is given.</summary>
    public static readonly (double Latitude, double Longitude) DemoTownCentre = (54.1432, -1.6238);

    /// <summary>The source, with its file read; null after printing why it cannot be used.</summary>
    public static ILocationSource? Create(GuideOptions options)
    {
        try
        {
            return options.Location.Create(DemoTownCentre);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--location {options.Location.Kind}:{options.Location.File}: {e.Message}");
            return null;
        }
    }

    public static void Install(GuideOptions options, ILocationSource source)
    {
        DeviceLocation.Source = source;
        DeviceLocation.Permission = options.LocationPermission;
        DeviceCompass.Source = new KeyCompassSource();
        Log.Info("Location: " + source.Description);
    }
}
