namespace Game.Hotfix;

public partial class HotfixStarter
{
    // The set this start runs when it is on trial, from the manifests read after the update; null for a proven one.
    private SetOnTrial? _trial;

    // The process ends in order (the player closed the game): a start that ends so did not die.
    protected override void OnDestroyed() => _trial?.Ended();

    /// <summary>Once the first scene's first frame has run: the watch over the seconds that prove the set on trial.</summary>
    private void WatchTrial()
    {
        if (_trial is { } trial)
            StartRoutine(ProofWatch.Run(Host, trial, UpdateBounds.ProofSeconds));
    }
}
