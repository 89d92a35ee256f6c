using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace MyJsonSpace;

public static partial class MyJson
{
    /// <remarks>
    /// The members sit in one array in the order they were added, and that array is all an object of a parsed
    /// document holds beside the node itself. Up to <see cref="SearchedInTurn"/> members a key is looked for by
    /// comparing it with each in turn; above that a hash index over the array is built on the first look-up and kept
    /// while members are only added or replaced. Removing a member closes the gap, which moves the later ones, so it
    /// drops the index for the next look-up to rebuild.
    /// </remarks>
    public sealed partial class JsonNode_Object
    {
        /// <summary>Up to this many members, comparing keys in turn is quicker than hashing the one looked for.</summary>
        internal const int SearchedInTurn = 8;

        private const int FirstCapacity = 4;

        private KeyValuePair<string, IJsonNode>[] _members = [];
        private int _count;
        private int[]? _index;

        // Changed by every added or removed member, so that an enumeration in progress notices.
        private int _version;

        /// <summary>The number of members.</summary>
        public int Count => _count;

        /// <summary>The keys, in member order; a read-only view that follows later changes.</summary>
        public IList<string> Keys => new KeyView(this);

        /// <summary>The values, in member order; a read-only view that follows later changes.</summary>
        public IList<IJsonNode> Values => new ValueView(this);

        /// <summary>The member under <paramref name="key"/>. Setting a key already held replaces the value in its
        /// place; a new key is added at the end.</summary>
        /// <exception cref="KeyNotFoundException">Getting a key that no member has.</exception>
        public IJsonNode this[string key]
        {
            get
            {
                int at = Find(key);
                return at >= 0
                    ? _members[at].Value
                    : throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            }
            set
            {
                int at = Find(key, out int free);
                if (at >= 0)
                    _members[at] = new KeyValuePair<string, IJsonNode>(_members[at].Key, value);
                else
                    Append(key, value, free);
            }
        }

        ICollection<string> IDictionary<string, IJsonNode>.Keys => Keys;

        ICollection<IJsonNode> IDictionary<string, IJsonNode>.Values => Values;

        IEnumerable<string> IReadOnlyDictionary<string, IJsonNode>.Keys => Keys;

        IEnumerable<IJsonNode> IReadOnlyDictionary<string, IJsonNode>.Values => Values;

        bool ICollection<KeyValuePair<string, IJsonNode>>.IsReadOnly => false;

        /// <summary>Adds a member at the end.</summary>
        /// <exception cref="ArgumentException">A member already has the key.</exception>
        public void Add(string key, IJsonNode value)
        {
            if (Find(key, out int free) >= 0)
                throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
            Append(key, value, free);
        }

        /// <summary>Whether a member has the key.</summary>
        public bool ContainsKey(string key) => Find(key) >= 0;

        /// <summary>The member under <paramref name="key"/>, if there is one.</summary>
        public bool TryGetValue(string key, [MaybeNullWhen(false)] out IJsonNode value)
        {
            int at = Find(key);
            if (at < 0)
            {
                value = default;
                return false;
            }
            value = _members[at].Value;
            return true;
        }

        /// <summary>Removes the member under <paramref name="key"/>; the others keep their order.</summary>
        public bool Remove(string key)
        {
            int at = Find(key);
            if (at < 0)
                return false;
            RemoveAt(at);
            return true;
        }

        /// <summary>Removes every member.</summary>
        public void Clear()
        {
            if (_count == 0)
                return;
            Array.Clear(_members, 0, _count);
            _count = 0;
            _index = null;
            _version++;
        }

        /// <summary>The members in order. Adding or removing one while enumerating ends the enumeration with an
        /// <see cref="InvalidOperationException"/>; replacing a value does not.</summary>
        public Enumerator GetEnumerator() => new(this);

        IEnumerator<KeyValuePair<string, IJsonNode>> IEnumerable<KeyValuePair<string, IJsonNode>>.GetEnumerator() =>
            GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        void ICollection<KeyValuePair<string, IJsonNode>>.Add(KeyValuePair<string, IJsonNode> item) =>
            Add(item.Key, item.Value);

        bool ICollection<KeyValuePair<string, IJsonNode>>.Contains(KeyValuePair<string, IJsonNode> item) =>
            IndexOf(item) >= 0;

        bool ICollection<KeyValuePair<string, IJsonNode>>.Remove(KeyValuePair<string, IJsonNode> item)
        {
            int at = IndexOf(item);
            if (at < 0)
                return false;
            RemoveAt(at);
            return true;
        }

        void ICollection<KeyValuePair<string, IJsonNode>>.CopyTo(KeyValuePair<string, IJsonNode>[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
            if (array.Length - arrayIndex < _count)
                throw new ArgumentException("The destination array is too short for the members.", nameof(array));
            Array.Copy(_members, 0, array, arrayIndex, _count);
        }

        internal int Version => _version;

        internal KeyValuePair<string, IJsonNode> MemberAt(int position) => _members[position];

        /// <summary>
        /// Appends the members a scan has read. If one of them has the key of a member before it, only the members
        /// before that one are added, and its position within <paramref name="read"/> is returned; otherwise -1.
        /// </summary>
        internal int AddRead(ReadOnlySpan<KeyValuePair<string, IJsonNode>> read)
        {
            if (read.IsEmpty)
                return -1;
            int held = _count;
            int total = held + read.Length;
            if (_members.Length < total)
                Array.Resize(ref _members, total);
            read.CopyTo(_members.AsSpan(held));
            int repeat = KeyIndex.FirstRepeat(_members.AsSpan(0, total), held, SearchedInTurn);
            int kept = repeat < 0 ? total : repeat;
            Array.Clear(_members, kept, total - kept);
            if (kept > held)
            {
                _count = kept;
                _index = null;
                _version++;
            }
            return repeat < 0 ? -1 : repeat - held;
        }

        private int Find(string key) => Find(key, out _);

        /// <summary>The position of the member under <paramref name="key"/>, or -1 and, once the object is hashed, in
        /// <paramref name="free"/> the index slot for a member under that key.</summary>
        private int Find(string key, out int free)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_count > SearchedInTurn)
                return KeyIndex.Find(_index ??= KeyIndex.Build(_members, _count), _members, key, out free);
            free = -1;
            for (int i = 0; i < _count; i++)
            {
                if (string.Equals(_members[i].Key, key))
                    return i;
            }
            return -1;
        }

        private int IndexOf(KeyValuePair<string, IJsonNode> item)
        {
            int at = Find(item.Key);
            return at >= 0 && EqualityComparer<IJsonNode>.Default.Equals(_members[at].Value, item.Value) ? at : -1;
        }

        /// <summary>Adds a member whose key no member has, entering it in the index at <paramref name="free"/>, the
        /// slot the look-up just before found for it.</summary>
        private void Append(string key, IJsonNode value, int free)
        {
            if (_count == _members.Length)
                Array.Resize(ref _members, Math.Max(FirstCapacity, _count * 2));
            _members[_count] = new KeyValuePair<string, IJsonNode>(key, value);
            if (_index is not null)
            {
                if (KeyIndex.HasRoomFor(_index, _count + 1))
                    _index[free] = _count + 1;
                else
                    _index = null;
            }
            _count++;
            _version++;
        }

        private void RemoveAt(int position)
        {
            _count--;
            Array.Copy(_members, position + 1, _members, position, _count - position);
            _members[_count] = default;
            _index = null;
            _version++;
        }

        /// <summary>Walks the members in order; adding or removing one meanwhile ends the walk with an error.</summary>
        public struct Enumerator : IEnumerator<KeyValuePair<string, IJsonNode>>
        {
            private readonly JsonNode_Object _map;
            private readonly int _version;
            private int _next;
            private KeyValuePair<string, IJsonNode> _current;

            internal Enumerator(JsonNode_Object map)
            {
                _map = map;
                _version = map._version;
            }

            /// <inheritdoc/>
            public readonly KeyValuePair<string, IJsonNode> Current => _current;

            readonly object IEnumerator.Current => _current;

            /// <inheritdoc/>
            public bool MoveNext()
            {
                if (_version != _map._version)
                    throw ChangedWhileEnumerating();
                if (_next < _map._count)
                {
                    _current = _map._members[_next++];
                    return true;
                }
                _current = default;
                return false;
            }

            /// <inheritdoc/>
            public void Reset()
            {
                if (_version != _map._version)
                    throw ChangedWhileEnumerating();
                _next = 0;
                _current = default;
            }

            /// <inheritdoc/>
            public readonly void Dispose()
            {
            }
        }

        internal static InvalidOperationException ChangedWhileEnumerating() =>
            new("The object gained or lost a member while its members were being enumerated.");
    }
}
