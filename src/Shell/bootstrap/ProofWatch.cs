using System.Collections;
using GameShell.Engine;
using GameShell.Engine.Objects;

namespace Game.Hotfix;

/// <summary>
/// The first seconds of a set on trial, from the frame after its first scene's first frame: proven once
/// <see cref="UpdateBounds.ProofSeconds"/> of engine time pass with no component step throwing, failed at the first
/// that throws (the game goes on; the next start reverts).
/// </summary>
internal static class ProofWatch
{
    public static IEnumerator Run(EngineHost host, SetOnTrial trial, double seconds)
    {
        string? failure = null;
        void OnStepFailed(ObjectComponent component, Exception error) =>
            failure ??= component.GetType().FullName + " threw " + error.GetType().FullName + ": " + error.Message;
        host.World.StepFailed += OnStepFailed;
        try
        {
            var until = host.Clock.FrameRealTime + seconds;
            while (failure is null && host.Clock.FrameRealTime < until)
                yield return null;
        }
        finally
        {
            host.World.StepFailed -= OnStepFailed;
        }
        if (failure is null)
            trial.Proven();
        else
            trial.Failed("the first scene threw in its first seconds: " + failure);
    }
}
