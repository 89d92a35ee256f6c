namespace GameShell.Engine.Platform;

/// <summary>How the device can reach the network right now.</summary>
public enum NetworkAccess
{
    /// <summary>No network interface is up.</summary>
    None,

    /// <summary>Through a metered mobile connection.</summary>
    Mobile,

    /// <summary>Through a local network (wired or wireless).</summary>
    LocalNetwork,
}
