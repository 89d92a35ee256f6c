namespace Game.Hotfix;

/// <summary>What kind of trouble ended a start, as the player is told it (<see cref="PlayerMessages"/>).</summary>
public enum EStartFailureKind
{
    /// <summary>The game or its built-in configuration is not in the install: installing again is the way out.</summary>
    NotInstalled,

    /// <summary>A file of the game does not read or load: the repair button may mend it.</summary>
    Damaged,

    /// <summary>The game's own code or content cannot run on this shell: an update or a new install may help.</summary>
    CannotStart,

    /// <summary>Repaired files hold other game code than this process has loaded: it takes a new start of the game.</summary>
    RestartNeeded,
}
