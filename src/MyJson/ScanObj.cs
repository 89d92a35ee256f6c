namespace MyJsonSpace;

/// <summary>The parser's cursor: the whole input text and the current position in it.</summary>
public sealed class ScanObj
{
    /// <summary>The whole input text. Defaults to the empty text.</summary>
    public string json = "";

    /// <summary>The current position, an index into <see cref="json"/>. Defaults to 0.</summary>
    public int seed;
}
