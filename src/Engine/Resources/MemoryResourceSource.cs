using System.Collections.Concurrent;
using System.Text;

namespace GameShell.Engine.Resources;

/// <summary>Resources held in memory: test fixtures, or content already read from elsewhere.</summary>
public sealed class MemoryResourceSource : IResourceSource
{
    private readonly ConcurrentDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces an entry; the bytes are kept as given, not copied.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted, or has an empty, "." or ".." part.</exception>
    public MemoryResourceSource Add(string name, byte[] bytes)
    {
        if (!ResourceNames.IsPlain(name))
            throw new ArgumentException($"'{name}' is not a plain relative resource name.", nameof(name));
        ArgumentNullException.ThrowIfNull(bytes);
        _entries[name] = bytes;
        return this;
    }

    /// <summary>Adds or replaces an entry holding <paramref name="text"/> as UTF-8.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted, or has an empty, "." or ".." part.</exception>
    public MemoryResourceSource Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    /// <inheritdoc/>
    public byte[]? GetBytes(string name) => _entries.GetValueOrDefault(name);

    /// <inheritdoc/>
    public IEnumerable<string> ListNames() => _entries.Keys.Order(StringComparer.Ordinal);
}
