using System.Collections;
using GameShell.Engine;
using GameShell.Engine.Input;
using GameShell.Engine.Routines;

namespace Game.Hotfix;

/// <summary>
/// Tells the player that the update server demands a newer version of the game: the loading screen shows
/// <see cref="PlayerMessages.ForceUpdate"/> and the start waits a moment, or until a tap, before it goes on with what
/// is installed.
/// </summary>
internal static class ForceUpdateNotice
{
    /// <summary>Real seconds on the engine clock the notice holds the start, unless the player taps first.</summary>
    public const float HOLD_SECONDS = 4f;

    /// <summary>Holds the notice when the update check met a forced update; then runs <paramref name="next"/>.</summary>
    public static IEnumerator HoldIfDemanded(EngineHost host, IEnumerator next)
    {
        if (ResourceUpdateManager.instance.NeedForceUpdate)
        {
            LogUtil.Log("HotfixStarter,ForceUpdateNotice,a newer version of the game is required!");
            HotfixStaterUI.inst?.ShowMessage(PlayerMessages.ForceUpdate);
            var until = host.Clock.RealSecondsSinceStart + HOLD_SECONDS;
            // A press from before the notice appeared does not count.
            yield return null;
            yield return new WaitWhile(() => host.Clock.RealSecondsSinceStart < until && !host.Input.WasPressed(PointerButton.Primary));
        }
        yield return next;
    }
}
