/*
 * Reports what kind of network the machine has by walking its interfaces: the first one that is up
 * and is not loopback decides the answer, so with several up, the order in which the system lists
 * them matters.
 */
using System.Net.NetworkInformation;
using Chisel.Engine;

namespace Chisel.Desktop;

/// <summary>Whether the machine has a network: any interface that is up, other than loopback, counts.</summary>
internal static class Reachability
{
    public static NetworkReachability Check()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                // Returning inside the loop ends the search, so a mobile broadband interface
                // listed after a working Ethernet one is not looked at.
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not list the network interfaces ({ex.Message}); the network counts as not reachable.");
            return NetworkReachability.NotReachable;
        }
    }
}
