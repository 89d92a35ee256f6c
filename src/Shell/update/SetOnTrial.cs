namespace Game.Hotfix;

/// <summary>
/// The set on trial as one start runs it: marked running before the hand-off, and then proven (the kept files are
/// dropped), failed (the next start reverts), or ended by the player before proof. Whatever the disk refuses is logged:
/// the start goes on.
/// </summary>
internal sealed class SetOnTrial(KeptSet kept, Action onProven)
{
    private bool _settled;

    /// <summary>Before the hand-off: a start of the set is running, and a marker left set means it died.</summary>
    public void Started() => Mark(state => state.Running = true);

    /// <summary>The set failed before proof; the next start reverts it.</summary>
    public void Failed(string reason)
    {
        Mark(state =>
        {
            state.Running = false;
            state.Failure = reason;
        });
        _settled = true;
    }

    /// <summary>The first scene has run its first seconds: the set is proven and the kept files go.</summary>
    public void Proven()
    {
        if (_settled)
            return;
        _settled = true;
        Guard(() =>
        {
            kept.Drop();
            LogUtil.Log("ResourceUpdateManager,the installed set is proven,the kept files are dropped");
        });
        onProven();
    }

    /// <summary>The start ended without dying and before proof: no death counts, and none in a row before it.</summary>
    public void Ended()
    {
        if (!_settled)
            Mark(state => (state.Running, state.Died) = (false, 0));
    }

    private void Mark(Action<TrialState> change)
    {
        if (_settled)
            return;
        Guard(() =>
        {
            var state = kept.Marker.Read();
            change(state);
            kept.Marker.Write(state);
        });
    }

    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,the set on trial could not be marked," + e.Message);
        }
    }
}
