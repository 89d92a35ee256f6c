using System.Buffers;
using System.Numerics;

namespace MyJsonSpace;

/// <summary>
/// A hash table over the keys of an object's members, kept beside the members themselves: each slot holds a
/// member's position plus one, 0 is free. At most half the slots are taken, so a probe ends after a few steps.
/// Keys hash with the process's randomised string hash, so a document cannot be written to make them collide.
/// </summary>
internal static class KeyIndex
{
    private const int SmallestSize = 16;

    /// <summary>The slots for the first <paramref name="count"/> members, whose keys all differ.</summary>
    internal static int[] Build(KeyValuePair<string, IJsonNode>[] members, int count)
    {
        int[] slots = new int[SizeFor(count)];
        for (int i = 0; i < count; i++)
            Claim(slots, members, i);
        return slots;
    }

    /// <summary>Whether one more member still leaves half the slots free.</summary>
    internal static bool HasRoomFor(int[] slots, int count) => count * 2 <= slots.Length;

    /// <summary>The position of the member under <paramref name="key"/>, or -1 and in <paramref name="free"/> the
    /// slot where a member under that key would be entered.</summary>
    internal static int Find(int[] slots, KeyValuePair<string, IJsonNode>[] members, string key, out int free)
    {
        int mask = slots.Length - 1;
        for (int at = key.GetHashCode() & mask; ; at = (at + 1) & mask)
        {
            int taken = slots[at];
            if (taken == 0)
            {
                free = at;
                return -1;
            }
            free = -1;
            if (string.Equals(members[taken - 1].Key, key))
                return taken - 1;
        }
    }

    /// <summary>
    /// Enters the member at <paramref name="position"/>, unless a member before it has the same key: then the
    /// table is left as it was and that member's position is returned, else -1.
    /// </summary>
    internal static int Claim(Span<int> slots, ReadOnlySpan<KeyValuePair<string, IJsonNode>> members, int position)
    {
        string key = members[position].Key;
        int mask = slots.Length - 1;
        for (int at = key.GetHashCode() & mask; ; at = (at + 1) & mask)
        {
            int taken = slots[at];
            if (taken == 0)
            {
                slots[at] = position + 1;
                return -1;
            }
            if (string.Equals(members[taken - 1].Key, key))
                return taken - 1;
        }
    }

    /// <summary>
    /// The position of the first member from <paramref name="from"/> on whose key an earlier member has, or -1. The
    /// members before <paramref name="from"/> are known to differ. Few members are compared pairwise; more go
    /// through a table borrowed for the check, so that reading a large object allocates no index it may never need.
    /// </summary>
    internal static int FirstRepeat(ReadOnlySpan<KeyValuePair<string, IJsonNode>> members, int from, int pairwiseMost)
    {
        if (members.Length <= pairwiseMost)
        {
            for (int j = from; j < members.Length; j++)
            {
                string key = members[j].Key;
                for (int i = 0; i < j; i++)
                {
                    if (string.Equals(members[i].Key, key))
                        return j;
                }
            }
            return -1;
        }
        int size = SizeFor(members.Length);
        int[] borrowed = ArrayPool<int>.Shared.Rent(size);
        try
        {
            Span<int> slots = borrowed.AsSpan(0, size);
            slots.Clear();
            for (int i = 0; i < members.Length; i++)
            {
                if (Claim(slots, members, i) >= 0)
                    return i;
            }
            return -1;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(borrowed);
        }
    }

    private static int SizeFor(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count * 2, SmallestSize));
}
