namespace GameShell.Engine.Resources;

/// <summary>
/// Several sources asked in order; the first that has a name answers. Sources added later are asked after the
/// earlier ones, so content that arrives later (a downloaded bundle) never shadows the built-in resources.
/// Safe to read from any thread while sources are added.
/// </summary>
public sealed class LayeredResourceSource : IResourceSource
{
    private readonly Lock _adding = new();
    private IResourceSource[] _sources;

    /// <summary>A layered source asking <paramref name="sources"/> in the order given.</summary>
    public LayeredResourceSource(params IEnumerable<IResourceSource> sources)
    {
        _sources = [.. sources];
        if (_sources.Any(source => source is null))
            throw new ArgumentException("A layered source cannot hold a missing source.", nameof(sources));
    }

    /// <summary>The sources, in the order they are asked.</summary>
    public IReadOnlyList<IResourceSource> Sources => Volatile.Read(ref _sources);

    /// <summary>Adds a source, asked after every source there is now.</summary>
    public void Add(IResourceSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_adding)
        {
            Volatile.Write(ref _sources, [.. _sources, source]);
        }
    }

    /// <inheritdoc/>
    public byte[]? GetBytes(string name)
    {
        foreach (var source in Sources)
        {
            if (source.GetBytes(name) is { } bytes)
                return bytes;
        }
        return null;
    }

    /// <inheritdoc/>
    public IEnumerable<string> ListNames() => Sources.SelectMany(source => source.ListNames()).Distinct(StringComparer.Ordinal);
}
