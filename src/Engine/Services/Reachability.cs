using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tarnwick.Engine;

/// <summary>
/// How the device can reach the network: set by the program's --network, or detected from the
/// network interfaces (any usable non-loopback, non-tunnel interface → local network; only
/// point-to-point / mobile broadband ones → carrier; none → not reachable).
/// </summary>
public static class Reachability
{
    /// <summary>Real seconds a detection is trusted; interfaces rarely change faster, and asking is not free.</summary>
    public const double DetectionCacheSeconds = 3;

    static readonly object gate = new();
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static NetworkReachability? overrideValue;
    static NetworkReachability detected;
    static double detectedAt = double.NegativeInfinity;

    /// <summary>A fixed answer, or null to detect from the interfaces.</summary>
    public static NetworkReachability? Override
    {
        get { lock (gate) return overrideValue; }
        set { lock (gate) overrideValue = value; }
    }

    public static NetworkReachability Current
    {
        get
        {
            lock (gate)
            {
                if (overrideValue is { } fixedValue) return fixedValue;
                var now = clock.Elapsed.TotalSeconds;
                if (now - detectedAt >= DetectionCacheSeconds)
                {
                    detected = Detect();
                    detectedAt = now;
                }
                return detected;
            }
        }
    }

    /// <summary>Reads a --network word: "none", "carrier" or "local".</summary>
    public static NetworkReachability Parse(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        return word.Trim().ToLowerInvariant() switch
        {
            "none" => NetworkReachability.NotReachable,
            "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
            "local" => NetworkReachability.ReachableViaLocalAreaNetwork,
            _ => throw new FormatException($"Unknown network setting '{word}': use none, carrier or local."),
        };
    }

    /// <summary>One network interface as detection sees it.</summary>
    public readonly record struct InterfaceInfo(string Name, NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);

    /// <summary>The detection rule over a list of interfaces.</summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceInfo> interfaces)
    {
        var carrier = false;
        foreach (var nic in interfaces)
        {
            if (!IsUsable(nic)) continue;
            if (IsCarrier(nic)) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    static bool IsUsable(InterfaceInfo nic)
    {
        if (nic.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        // Point-to-point links often report "unknown" rather than "up" on Linux.
        var up = nic.Status == OperationalStatus.Up || (nic.Status == OperationalStatus.Unknown && IsCarrier(nic));
        return up && nic.Addresses.Any(IsRoutable);
    }

    static bool IsCarrier(InterfaceInfo nic) =>
        nic.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || nic.Name.StartsWith("wwan", StringComparison.Ordinal) || nic.Name.StartsWith("ppp", StringComparison.Ordinal);

    // Link-local addresses come up without any network behind them.
    static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }

    static NetworkReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceInfo(
                n.Name, n.NetworkInterfaceType, n.OperationalStatus,
                n.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToArray())));
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Could not list network interfaces: " + e.Message);
            return NetworkReachability.NotReachable;
        }
    }
}
