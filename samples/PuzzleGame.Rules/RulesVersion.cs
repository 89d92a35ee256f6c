namespace PuzzleGame.Rules;

/// <summary>Which edition of the rules this build of the assembly plays; the build property RulesVersion picks it.</summary>
public static class RulesVersion
{
#if RULES_VERSION_1
    private const int Built = 1;
#else
    private const int Built = 2;
#endif

    /// <summary>The newest edition these sources know.</summary>
    public const int Latest = 2;

    /// <summary>
    /// The edition of this build. A property, not a constant, so that game code compiled against one build reads
    /// the edition of the build it runs with.
    /// </summary>
    public static int Current => Built;
}
