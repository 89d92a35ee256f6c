namespace Game.Hotfix;

/// <summary>
/// The 256 random words the chunker's rolling hash adds per byte. They come from a fixed seed through SplitMix64, so
/// the publisher and every client cut the same bytes at the same places; changing the seed changes every index.
/// </summary>
internal static class GearTable
{
    /// <summary>The seed the words are drawn from; written into each chunk index so that a mismatch is told, not guessed.</summary>
    public const ulong SEED = 0x6761_6d65_7368_656c;

    public static readonly ulong[] Words = Make(SEED);

    private static ulong[] Make(ulong seed)
    {
        var words = new ulong[256];
        var state = seed;
        for (var i = 0; i < words.Length; i++)
        {
            state += 0x9E37_79B9_7F4A_7C15;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EB;
            words[i] = z ^ (z >> 31);
        }
        return words;
    }
}
