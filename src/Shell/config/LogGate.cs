using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// The threshold logic shared by the shell's level-filtered log facades: a level held as its byte value and
/// one dispatcher to the engine log. Each facade owns its own gate, so their levels stay independent; a level lasts
/// until the host is disposed. Made once per facade: each gate holds a process slot.
/// </summary>
internal sealed class LogGate
{
    private const byte ExceptionLevel = 1;
    private const byte ErrorLevel = 2;
    private const byte WarningLevel = 3;
    private const byte InfoLevel = 4;

    private readonly ProcessSlot<byte> _level = new(static () => InfoLevel);

    public byte Level
    {
        get => _level.Value;
        set => _level.Value = value;
    }

    public bool CanShowLog => Level != 0;

    public void Info(object? message, SceneObject? sender)
    {
        if (Level > WarningLevel)
            Dispatch(InfoLevel, message, sender);
    }

    public void Warning(object? message, SceneObject? sender)
    {
        if (Level > ErrorLevel)
            Dispatch(WarningLevel, message, sender);
    }

    public void Error(object? message, SceneObject? sender)
    {
        if (Level > ExceptionLevel)
            Dispatch(ErrorLevel, message, sender);
    }

    public void Format(string format, SceneObject? sender, object?[] args)
    {
        if (Level > WarningLevel)
            Dispatch(InfoLevel, string.Format(format, args), sender);
    }

    public void Break(object? message, SceneObject? sender)
    {
        Info(message, sender);
        EngineLog.RequestDebugBreak();
    }

    private static void Dispatch(byte level, object? message, SceneObject? sender)
    {
        switch (level)
        {
            case ErrorLevel:
                EngineLog.Error(message, sender);
                break;
            case WarningLevel:
                EngineLog.Warning(message, sender);
                break;
            case InfoLevel:
                EngineLog.Info(message, sender);
                break;
        }
    }
}
