namespace InkBloom.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's network reachability; any kind of reachability counts as online.</summary>
public interface IConnectivity
{
    NetworkReachability Reachability { get; }
}

/// <summary>
/// Reachability read from the machine's own network interfaces: one that is up and is neither the
/// loopback nor a tunnel counts as a local network. Nothing is sent anywhere. The interfaces are
/// read again four times a second off the main thread, so a connection that returns is seen within
/// the no-connection card's one-second check; <see cref="ForceOffline"/> makes the device report no
/// network at all.
/// </summary>
public sealed class SystemConnectivity : IConnectivity, IDisposable
{
    private readonly Timer timer;
    private int state;

    public const double RefreshSeconds = 0.25;

    public SystemConnectivity(bool forceOffline = false, double refreshSeconds = RefreshSeconds)
    {
        ForceOffline = forceOffline;
        state = (int)Probe();
        var every = TimeSpan.FromSeconds(Math.Max(0.1, refreshSeconds));
        timer = new Timer(_ => Volatile.Write(ref state, (int)Probe()), null, every, every);
    }

    public bool ForceOffline { get; set; }

    public NetworkReachability Reachability => ForceOffline ? NetworkReachability.NotReachable : (NetworkReachability)Volatile.Read(ref state);

    public static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is System.Net.NetworkInformation.NetworkInterfaceType.Loopback
                    or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            // Interfaces that cannot be read count as none.
        }
        return NetworkReachability.NotReachable;
    }

    public void Dispose() => timer.Dispose();
}
