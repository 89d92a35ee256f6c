using System.Collections;

namespace Game.Hotfix;

public partial class HotfixStarter
{
    private bool _repairing;

    // Whether a repair has run for this start and found nothing it could not mend.
    private bool _repaired;

    /// <summary>
    /// What the repair button does for a start that cannot go on: an install left unfinished is finished or given up,
    /// the installed downloads are checked and what does not hold is removed (<see cref="InstallRepair"/>), with the
    /// progress on the loading screen, then the start runs again from its first step. While a start is under way, or once the game has it, there is nothing to repair.
    /// </summary>
    public void Repair()
    {
        if (StartFailure is null || _repairing)
        {
            LogUtil.Log("HotfixStarter,Repair,only a start that cannot go on is repaired!");
            return;
        }
        _repairing = true;
        StartRoutine(RepairAndStartAgain(), nameof(RepairAndStartAgain));
    }

    private IEnumerator RepairAndStartAgain()
    {
        LogUtil.Log("HotfixStarter,Repair!!!");
        HotfixStaterUI.inst?.ShowMessage(PlayerMessages.Repairing);
        var repaired = false;
        // Files are checked against the hotfix manifest: an install standing half moved in is finished first, or
        // given up, or the check would take the new set's files for strays of the old one.
        if (ResourceUpdateManager.instance.FinishOrGiveUpInterruptedInstall())
            yield return InstallRepair.ForRunningApplication().Run(_resourceABConfig, HandleProgress, ok => repaired = ok);
        _repairing = false;
        if (!repaired)
        {
            LogUtil.LogError("HotfixStarter,Repair,the installed files could not all be repaired!");
            HotfixStaterUI.inst?.ShowMessage(PlayerMessages.RepairFailed);
            yield break;
        }
        HotfixStaterUI.inst?.ClearMessage();
        _repaired = true;
        StartFailure = null;
        Content.Reload();
        hotfixDll = null;
        // A bundle the failed start opened would refuse to open a second time.
        foreach (var bundle in Host.Bundles.Loaded)
            bundle.Unload();
        LogUtil.Log("HotfixStarter,Repair,the start runs again!");
        OnFirstFrame();
    }
}
