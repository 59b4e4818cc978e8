/*
 * Checks how the network state is read from a word, worked out from a list of interfaces, and
 * overridden. Parsing and classifying are tested on made-up input, so their results do not depend
 * on the machine. The override is static state and has its own class, which clears it when done.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace Tarnwick.Engine.Tests.Services;

public sealed class ReachabilityTests
{
    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("local", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(" Local ", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Parse_reads_the_network_words(string word, NetworkReachability expected) =>
        Assert.Equal(expected, Reachability.Parse(word));

    /// <summary>
    /// The "0" row matters because a plain enum parse would accept a number; here only the words
    /// count.
    /// </summary>
    [Theory]
    [InlineData("wifi")]
    [InlineData("")]
    [InlineData("0")]
    public void Parse_names_the_bad_word_and_the_choices(string word)
    {
        var e = Assert.Throws<FormatException>(() => Reachability.Parse(word));
        Assert.Contains($"'{word}'", e.Message);
        Assert.Contains("none, carrier or local", e.Message);
    }

    /// <summary>
    /// Leaving out the addresses gives an interface that has none, which is a case of its own.
    /// </summary>
    static Reachability.InterfaceInfo Nic(string name, NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
        new(name, type, status, addresses.Select(IPAddress.Parse).ToArray());

    /// <summary>
    /// An interface counts only if it is not loopback, tunnel or down and has an address beyond the
    /// link-local ones (fe80::, 169.254.x.x). The ppp0 row with status Unknown still counts. The
    /// wwan0 row reports itself as Ethernet, so its name must decide that it is a carrier link. In
    /// the last row the carrier link comes first and the local network still wins.
    /// </summary>
    public static TheoryData<Reachability.InterfaceInfo[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [Nic("lo", NetworkInterfaceType.Loopback, OperationalStatus.Unknown, "127.0.0.1", "::1")], NetworkReachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20")], NetworkReachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [Nic("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "fe80::1", "169.254.3.4")], NetworkReachability.NotReachable },
        { [Nic("tun0", NetworkInterfaceType.Tunnel, OperationalStatus.Up, "10.8.0.2")], NetworkReachability.NotReachable },
        { [Nic("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Unknown, "100.64.1.2")], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [Nic("wwan0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "2a01::5")], NetworkReachability.ReachableViaCarrierDataNetwork },
        {
            [Nic("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Up, "100.64.1.2"), Nic("wlan0", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "10.0.0.5")],
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Detection_rule(Reachability.InterfaceInfo[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, Reachability.Classify(interfaces));
}

/// <summary>
/// Kept apart so that only these tests join the "Engine" collection, whose classes do not run at
/// the same time as each other; the tests above touch no shared state.
/// </summary>
[Collection("Engine")]
public sealed class ReachabilityOverrideTests
{
    [Fact]
    public void Override_wins_over_detection_until_cleared()
    {
        try
        {
            Reachability.Override = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, Reachability.Current);
            Reachability.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Reachability.Current);
        }
        finally { Reachability.Override = null; }
        // With the override cleared the answer comes from the machine running the test, so any
        // defined value is accepted.
        Assert.True(Enum.IsDefined(Reachability.Current));
    }
}
