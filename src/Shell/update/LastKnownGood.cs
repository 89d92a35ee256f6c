using System.Globalization;

namespace Game.Hotfix;

/// <summary>
/// Recovery from an update that breaks the game: a set an install puts in force is on trial until its first scene has
/// run its first seconds (<see cref="SetOnTrial"/>), with what it replaced kept beside it (<see cref="KeptSet"/>). A
/// start of that set that ends with a start failure, a first scene that throws in those seconds, or
/// <see cref="TrialMarker.MAX_DEATHS"/> starts in a row that die before proof fail it; the next start reverts to the
/// kept set before anything reads a manifest (<see cref="RevertIfFailed"/>), says so in one warning line, and
/// remembers the failed manifest (<see cref="RevertedManifests"/>) so the check does not install it again. With the
/// packaged set kept (the first install after it), the revert is <paramref name="fallBackToPackaged"/>.
/// </summary>
internal sealed class LastKnownGood(KeptSet kept, BundleInstaller reverter, RevertedManifests reverted, ReleaseFloor floor, Action<string> fallBackToPackaged)
{
    /// <summary>A set on trial was proven: the hotfix manifest in force.</summary>
    public event Action<ABConfig>? Proven;

    /// <summary>A set on trial was reverted to a kept one: the kept manifest, now in force, and why.</summary>
    public event Action<ABConfig, string>? Reverted;

    /// <summary>True while a revert stands committed and unfinished: only the built-in set is whole.</summary>
    public bool IsUnfinished => reverter.IsUnfinished;

    /// <summary>For a repair: finishes a revert left standing, or gives it up (the packaged set is then in force).</summary>
    /// <exception cref="IOException">Giving the revert up failed too.</exception>
    public void FinishOrGiveUp() => reverter.FinishOrGiveUp();

    /// <summary>True when the check must not install <paramref name="server"/>: this device has reverted it.</summary>
    public bool IsReverted(ABConfig server) => reverted.Contains(server);

    /// <summary>
    /// At a start, before any manifest is read: finishes a revert a kill interrupted, drops kept files no set on trial
    /// needs, counts a start of the set on trial that died before proof, and reverts a set that failed. An error is
    /// logged and leaves things for the next start.
    /// </summary>
    public void RevertIfFailed()
    {
        try
        {
            if (reverter.FinishInterrupted())
                return;
            kept.DropStale();
            if (kept.Trial() is not { } trial)
                return;
            var state = kept.Marker.Read();
            var died = state.Running ? state.Died + 1 : state.Died;
            var why = state.Failure ?? (died >= TrialMarker.MAX_DEATHS
                ? string.Format(CultureInfo.InvariantCulture, "the game ended before it was proven on {0} starts in a row", died)
                : null);
            if (why is null)
            {
                if (state.Running)
                    kept.Marker.Write(new TrialState { Died = died });
                return;
            }
            Revert(trial, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,RevertIfFailed error," + e.Message);
        }
    }

    /// <summary>The set on trial when <paramref name="inForce"/> (the hotfix manifest a start uses) is it; null otherwise.</summary>
    public SetOnTrial? TrialInForce(ABConfig? inForce) =>
        inForce is not null && kept.Trial() is { } trial && trial.Trial == ReleaseFloor.Digest(inForce) ? new SetOnTrial(kept, () => Proven?.Invoke(inForce)) : null;

    private void Revert(KeptRecord trial, string why)
    {
        try
        {
            Remember(trial);
            if (trial.Manifest is not { } back)
            {
                FallBack(trial, why);
                return;
            }
            LogUtil.LogWarning(string.Format(CultureInfo.InvariantCulture, "ResourceUpdateManager,the update to ResVersion {0} is reverted to ResVersion {1},it failed before it was proven:{2}",
                trial.TrialResVersion, back.ResVersion, why));
            kept.Revert(back, reverter);
            Reverted?.Invoke(back, why);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !reverter.IsUnfinished)
        {
            // The revert could not write its own files (a full volume) and changed nothing: the failed set must not run
            // again, and the packaged set needs no room. The room its fall-back frees then holds the memory.
            LogUtil.LogError("ResourceUpdateManager,RevertIfFailed error," + e.Message);
            FallBack(trial, why);
            Remember(trial);
        }
    }

    // Remembered first: whatever stops the revert, the failed manifest does not come back.
    private void Remember(KeptRecord trial)
    {
        reverted.Add(trial.Trial!);
        floor.Reopen(trial.Trial!);
    }

    private void FallBack(KeptRecord trial, string why)
    {
        // It says so in its own warning line, with both versions.
        fallBackToPackaged("the update to ResVersion " + trial.TrialResVersion.ToString(CultureInfo.InvariantCulture) + " failed before it was proven:" + why);
        kept.Drop();
    }
}
