namespace MyJsonSpace;

/// <summary>
/// Reuses the key strings of recent objects: documents repeat the same few keys in every record, and sharing them
/// saves an allocation per member and memory in the tree. A miss costs one comparison; the table stays small.
/// </summary>
internal static class KeyCache
{
    private const int Slots = 256;
    private const int MaxCachedLength = 32;

    [ThreadStatic]
    private static string?[]? _slots;

    internal static string Get(string json, int start, int length)
    {
        if (length > MaxCachedLength)
            return json.Substring(start, length);
        ReadOnlySpan<char> key = json.AsSpan(start, length);
        uint hash = 2166136261;
        foreach (char c in key)
            hash = (hash ^ c) * 16777619;
        string?[] slots = _slots ??= new string?[Slots];
        ref string? slot = ref slots[hash % Slots];
        if (slot is not null && key.SequenceEqual(slot))
            return slot;
        return slot = key.ToString();
    }
}
