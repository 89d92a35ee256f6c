/// <summary>Whether a card streak can be destroyed (the setting "card_streak_mode").</summary>
public enum RemoteConfigCardStreakMode
{
    CanNotDestroy = 0,
    CanDestroy = 1,
    None = 2,
}
