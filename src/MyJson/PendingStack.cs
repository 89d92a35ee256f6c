using System.Buffers;

namespace MyJsonSpace;

/// <summary>
/// The items that the open containers of a scan have read and not yet taken, the innermost on top: a container
/// takes its own in one piece when it ends, so that its list or map is sized once. A stack deeper than the array
/// it keeps grows in arrays from the shared pool and goes back to the kept one when it is empty again.
/// </summary>
internal sealed class PendingStack<T>
{
    private const int KeptLength = 256;

    private readonly T[] _kept = new T[KeptLength];
    private T[] _items;
    private int _count;

    internal PendingStack() => _items = _kept;

    internal int Count => _count;

    internal void Push(T item)
    {
        if (_count == _items.Length)
            Grow();
        _items[_count++] = item;
    }

    /// <summary>The items pushed since the stack held <paramref name="first"/>.</summary>
    internal ReadOnlySpan<T> From(int first) => new(_items, first, _count - first);

    /// <summary>Drops the items from <paramref name="first"/> on, so that no tree stays reachable from here.</summary>
    internal void PopTo(int first)
    {
        Array.Clear(_items, first, _count - first);
        _count = first;
        if (first == 0 && _items != _kept)
        {
            ArrayPool<T>.Shared.Return(_items);
            _items = _kept;
        }
    }

    private void Grow()
    {
        T[] larger = ArrayPool<T>.Shared.Rent(_items.Length * 2);
        Array.Copy(_items, larger, _count);
        Array.Clear(_items, 0, _count);
        if (_items != _kept)
            ArrayPool<T>.Shared.Return(_items);
        _items = larger;
    }
}
