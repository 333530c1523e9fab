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
