using GameShell.Engine.Logging;

namespace GameShell.Engine.Loop;

/// <summary>Runs a game step so that its failure is logged once and goes no further.</summary>
internal static class StepGuard
{
    /// <summary>Runs the step; its failure, logged already, or null when it ran through.</summary>
    public static Exception? Run(Action step, object? context)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, context);
            return e;
        }
    }
}
