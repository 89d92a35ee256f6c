namespace Game.Hotfix;

/// <summary>How much the shell logs; each level lets through its own kind and every more serious one.</summary>
public enum E_LogLevel : byte
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Info = 4,
}
