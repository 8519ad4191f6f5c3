using System.Net.NetworkInformation;
using Cindervale.Engine;

namespace Quorvane.Native;

/// <summary>Whether the machine has a way onto a network.</summary>
public interface INetworkProbe
{
    NetworkReachability Reachability { get; }
}

/// <summary>Reachable when any network interface other than loopback is up. Says nothing about the internet beyond it.</summary>
public sealed class SystemNetworkProbe : INetworkProbe
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException e)
            {
                Log.Warning("SystemNetworkProbe - cannot list the network interfaces: " + e.Message);
            }
            return NetworkReachability.NotReachable;
        }
    }
}
