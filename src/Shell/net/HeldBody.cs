namespace Game.Hotfix;

/// <summary>The ranges of an in-memory split download, kept in order until the whole body is handed over.</summary>
internal sealed class HeldBody
{
    private readonly List<byte[]> _pieces = [];

    public long Length { get; private set; }

    /// <summary>A 206 answer continues the body.</summary>
    public void Append(byte[] piece)
    {
        _pieces.Add(piece);
        Length += piece.Length;
    }

    /// <summary>A 200 answer is the whole body: what was held goes.</summary>
    public void Replace(byte[] whole)
    {
        _pieces.Clear();
        Length = 0;
        Append(whole);
    }

    public byte[] ToArray() => _pieces.Count == 1 ? _pieces[0] : [.. _pieces.SelectMany(p => p)];
}
