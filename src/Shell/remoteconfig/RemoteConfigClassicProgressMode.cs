/// <summary>How progress in a classic game is rewarded (the setting "classic_progress_mode").</summary>
public enum RemoteConfigClassicProgressMode
{
    Legacy = 0,
    Reward = 1,
    Card = 2,
}
