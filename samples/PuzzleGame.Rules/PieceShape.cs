namespace PuzzleGame.Rules;

/// <summary>
/// The cells of a piece as offsets from the top-left corner of its bounding box. Written as a pattern: rows from
/// the top separated by "/", "X" for a block and "." for a gap ("XX/X." is a small corner).
/// </summary>
public sealed class PieceShape
{
    private PieceShape(string name, IReadOnlyList<BoardCell> cells, int sinceVersion)
    {
        Name = name;
        Cells = cells;
        SinceVersion = sinceVersion;
        Width = cells.Max(c => c.Column) + 1;
        Height = cells.Max(c => c.Row) + 1;
    }

    public string Name { get; }

    /// <summary>The blocks, top row first, each row from the left.</summary>
    public IReadOnlyList<BoardCell> Cells { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The first edition of the rules that offers this piece.</summary>
    public int SinceVersion { get; }

    /// <summary>Reads a pattern such as "XX/X.".</summary>
    /// <exception cref="ArgumentException">The pattern has another character, no block, or an empty first row or column.</exception>
    public static PieceShape Parse(string name, string pattern, int sinceVersion = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(pattern);
        var cells = new List<BoardCell>();
        var rows = pattern.Split('/');
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                switch (rows[row][column])
                {
                    case 'X':
                        cells.Add(new BoardCell(column, row));
                        break;
                    case '.':
                        break;
                    default:
                        throw new ArgumentException($"The pattern '{pattern}' of '{name}' has '{rows[row][column]}'; only 'X', '.' and '/' are allowed.", nameof(pattern));
                }
            }
        }
        if (cells.Count == 0)
            throw new ArgumentException($"The pattern '{pattern}' of '{name}' has no block.", nameof(pattern));
        if (cells.Min(c => c.Row) != 0 || cells.Min(c => c.Column) != 0)
            throw new ArgumentException($"The pattern '{pattern}' of '{name}' starts with an empty row or column.", nameof(pattern));
        return new PieceShape(name, cells, sinceVersion);
    }

    public override string ToString() => Name;
}
