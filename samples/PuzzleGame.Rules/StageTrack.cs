namespace PuzzleGame.Rules;

/// <summary>
/// The stages of one game, in order. Cleared lines count towards the current stage; lines beyond its target
/// carry over to the next. After the last stage the track is finished and lines count for nothing more.
/// </summary>
public sealed class StageTrack
{
    private readonly IReadOnlyList<StageTarget> _stages;

    public StageTrack(IReadOnlyList<StageTarget> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        if (stages.Any(s => s.Lines < 1 || s.RewardCoins < 0))
            throw new ArgumentException("Each stage needs a target of at least one line and a reward of 0 or more.", nameof(stages));
        _stages = stages;
    }

    /// <summary>A track part-way: at stage <paramref name="currentIndex"/> with <paramref name="progress"/> lines towards it.</summary>
    /// <exception cref="ArgumentException">The stages are unusable, or the place is not one that counting lines can reach.</exception>
    public static StageTrack Resume(IReadOnlyList<StageTarget> stages, int currentIndex, int progress)
    {
        var track = new StageTrack(stages);
        var reachable = currentIndex >= 0 && progress >= 0
            && (currentIndex < stages.Count ? progress < stages[currentIndex].Lines : currentIndex == stages.Count && progress == 0);
        if (!reachable)
            throw new ArgumentException($"Stage {currentIndex} with {progress} lines is no place on a track of {stages.Count} stages.", nameof(currentIndex));
        track.CurrentIndex = currentIndex;
        track.Progress = progress;
        return track;
    }

    public IReadOnlyList<StageTarget> Stages => _stages;

    /// <summary>The index of the stage being played; equal to the number of stages once all are done.</summary>
    public int CurrentIndex { get; private set; }

    /// <summary>Lines cleared towards the current stage.</summary>
    public int Progress { get; private set; }

    public bool IsFinished => CurrentIndex >= _stages.Count;

    /// <summary>The stage being played, or null when all are done.</summary>
    public StageTarget? Current => IsFinished ? null : _stages[CurrentIndex];

    /// <summary>Counts cleared lines; gives the coins of every stage they finished.</summary>
    public int AddLines(int lines)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lines);
        var reward = 0;
        Progress += lines;
        while (Current is { } stage && Progress >= stage.Lines)
        {
            Progress -= stage.Lines;
            reward += stage.RewardCoins;
            CurrentIndex++;
        }
        if (IsFinished)
            Progress = 0;
        return reward;
    }
}
