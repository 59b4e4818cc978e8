/*
 * Names the network states that Reachability reports.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tarnwick.Engine;

/// <summary>
/// NotReachable is zero, hence the default value.
/// </summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
