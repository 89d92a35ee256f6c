using GameShell.Engine.Logging;

namespace GameShell.Engine.Loop;

/// <summary>Runs a game step so that its failure is logged once and goes no further.</summary>
internal static class StepGuard
{
    public static void Run(Action step, object? context)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, context);
        }
    }
}
