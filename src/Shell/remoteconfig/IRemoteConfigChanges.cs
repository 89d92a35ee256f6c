namespace RemoteConfig;

/// <summary>A provider whose values may change while the game runs, and that says so.</summary>
public interface IRemoteConfigChanges
{
    /// <summary>Raised on the main thread after new remote values were activated, with the keys they changed.</summary>
    event Action<RemoteConfigChange>? Changed;
}
