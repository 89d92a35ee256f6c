/*
 * Presents an object's keys or values as a list without copying them. The abstract view implements
 * the list operations over the object it holds, and the sealed views supply At, which picks the
 * key or the value out of the member at a position. Nothing is cached, so positions shift as soon
 * as an earlier member is removed. Changes through the list throw.
 */
using System.Collections;

namespace MyJsonSpace;

public static partial class MyJson
{
    public sealed partial class JsonNode_Object
    {
        /// <summary>The keys or the values of an object in member order, read-only and always current.</summary>
        private abstract class MemberView<T>(JsonNode_Object map) : IList<T>, IReadOnlyList<T>
        {
            protected JsonNode_Object Map { get; } = map;

            public int Count => Map.Count;

            public bool IsReadOnly => true;

            public T this[int index]
            {
                get
                {
                    // The cast turns -1 into 4294967295, so one comparison rejects both ends.
                    // Map.Count is the limit because the member array can be longer: a fifth
                    // member grows it to 8, leaving unused slots.
                    ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Map.Count, nameof(index));
                    return At(index);
                }
                set => throw ReadOnly();
            }

            public virtual bool Contains(T item) => IndexOf(item) >= 0;

            public int IndexOf(T item)
            {
                for (int i = 0; i < Map.Count; i++)
                {
                    if (EqualityComparer<T>.Default.Equals(At(i), item))
                        return i;
                }
                return -1;
            }

            public void CopyTo(T[] array, int arrayIndex)
            {
                ArgumentNullException.ThrowIfNull(array);
                ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
                // An arrayIndex past the end makes the difference negative, so it is refused even
                // for an empty object.
                if (array.Length - arrayIndex < Map.Count)
                    throw new ArgumentException("The destination array is too short for the members.", nameof(array));
                for (int i = 0; i < Map.Count; i++)
                    array[arrayIndex + i] = At(i);
            }

            public IEnumerator<T> GetEnumerator()
            {
                // Runs at the first MoveNext, not at the GetEnumerator call, so changes made
                // between the two go unnoticed.
                int version = Map.Version;
                for (int i = 0; i < Map.Count; i++)
                {
                    yield return At(i);
                    // Checked on resuming, before the loop condition, so removing a member while
                    // at the last one throws instead of ending quietly.
                    if (Map.Version != version)
                        throw ChangedWhileEnumerating();
                }
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            public void Add(T item) => throw ReadOnly();

            public void Insert(int index, T item) => throw ReadOnly();

            public bool Remove(T item) => throw ReadOnly();

            public void RemoveAt(int index) => throw ReadOnly();

            public void Clear() => throw ReadOnly();

            protected abstract T At(int position);

            private static NotSupportedException ReadOnly() =>
                new("The keys and values of an object are a read-only view; change the object itself.");
        }

        private sealed class KeyView(JsonNode_Object map) : MemberView<string>(map)
        {
            /// <summary>
            /// ContainsKey throws on null, hence the test; above SearchedInTurn members it uses the
            /// hash index, unlike the inherited walk.
            /// </summary>
            public override bool Contains(string item) => item is not null && Map.ContainsKey(item);

            protected override string At(int position) => Map.MemberAt(position).Key;
        }

        private sealed class ValueView(JsonNode_Object map) : MemberView<IJsonNode>(map)
        {
            protected override IJsonNode At(int position) => Map.MemberAt(position).Value;
        }
    }
}
