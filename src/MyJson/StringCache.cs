namespace MyJsonSpace;

/// <summary>
/// Reuses short strings that were read recently: documents repeat the same few keys in every record, and often
/// the same short texts, and sharing them saves an allocation each and memory in the tree. A miss costs one
/// comparison; the table stays small.
/// </summary>
internal sealed class StringCache
{
    /// <summary>Longer strings are rarely repeated and are not worth hashing.</summary>
    internal const int MaxCachedLength = 32;

    private const int Slots = 256;

    private readonly string?[] _slots = new string?[Slots];

    internal string Get(string json, int start, int length)
    {
        if (length > MaxCachedLength)
            return json.Substring(start, length);
        ReadOnlySpan<char> text = json.AsSpan(start, length);
        uint hash = 2166136261;
        foreach (char c in text)
            hash = (hash ^ c) * 16777619;
        ref string? slot = ref _slots[hash % Slots];
        if (slot is not null && text.SequenceEqual(slot))
            return slot;
        return slot = text.ToString();
    }
}
