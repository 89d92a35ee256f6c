namespace TestGame.Rules;

/// <summary>What the main assembly reads from the second one, to show that both were loaded.</summary>
public static class Rules
{
    public const string Edition = "rules-1";
}
