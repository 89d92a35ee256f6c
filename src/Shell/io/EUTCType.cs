namespace Game.Hotfix;

/// <summary>How a time conversion treats the epoch or its result.</summary>
public enum EUTCType
{
    /// <summary>Left as it is, no zone applied.</summary>
    None = 0,

    /// <summary>Converted to the device's local time.</summary>
    Local = 1,

    /// <summary>Converted to UTC.</summary>
    UTC = 2,
}
