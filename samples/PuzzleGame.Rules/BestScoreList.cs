namespace PuzzleGame.Rules;

/// <summary>
/// The local best scores, highest first, at most <see cref="Capacity"/> of them. A new score goes below the
/// equal ones already there. Names are trimmed to <see cref="MaxNameLength"/> characters; an empty one becomes
/// <see cref="DefaultName"/>.
/// </summary>
public sealed class BestScoreList
{
    public const int Capacity = 5;

    public const int MaxNameLength = 12;

    public const string DefaultName = "Player";

    private readonly List<ScoreEntry> _entries;

    /// <summary>Starts from stored entries; they are sorted, cleaned and cut to the capacity.</summary>
    public BestScoreList(IEnumerable<ScoreEntry>? entries = null)
    {
        _entries = [.. (entries ?? [])
            .Where(e => e.Score > 0)
            .Select(e => e with { Name = CleanName(e.Name) })
            .OrderByDescending(e => e.Score)
            .Take(Capacity)];
    }

    public IReadOnlyList<ScoreEntry> Entries => _entries;

    /// <summary>True when <paramref name="score"/> would get onto the list.</summary>
    public bool Qualifies(int score) =>
        score > 0 && (_entries.Count < Capacity || score > _entries[^1].Score);

    /// <summary>Adds the score when it qualifies; gives its place from 0, or -1 when it did not get on.</summary>
    public int Add(string? name, int score)
    {
        if (!Qualifies(score))
            return -1;
        var place = _entries.FindIndex(e => e.Score < score);
        if (place < 0)
            place = _entries.Count;
        _entries.Insert(place, new ScoreEntry(CleanName(name), score));
        if (_entries.Count > Capacity)
            _entries.RemoveAt(Capacity);
        return place;
    }

    /// <summary>A name as the list keeps it: trimmed, control characters dropped, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        var info = new System.Globalization.StringInfo(clean);
        if (info.LengthInTextElements > MaxNameLength)
            clean = info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
        return clean.Length == 0 ? DefaultName : clean;
    }
}
