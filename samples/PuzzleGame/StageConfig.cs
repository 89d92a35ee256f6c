using MyJsonSpace;
using PuzzleGame.Rules;

namespace PuzzleGame;

/// <summary>
/// Reads the stage table of the remote setting "puzzle_level_config": "StageCount" stages; stage i asks for a
/// number of cleared lines drawn between "StageLevelRangeMins"[i] and "StageLevelRangeMaxs"[i] and pays
/// "StageRewardGoldBasic"[i] coins. ("StageRatios" and "StageRewardGoldAds" belong to modes this sample lacks.)
/// </summary>
public static class StageConfig
{
    /// <summary>The stages of one game, their targets drawn with <paramref name="random"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not such a table; the message says where.</exception>
    public static IReadOnlyList<StageTarget> Read(string json, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var table = JsonText.ReadObject(json);
        var count = Whole(table.GetValueOrDefault("StageCount"), "StageCount");
        if (count is < 1 or > 100)
            throw new InvalidDataException($"StageCount is {count}, not 1 to 100");
        var mins = List(table, "StageLevelRangeMins", count);
        var maxs = List(table, "StageLevelRangeMaxs", count);
        var rewards = List(table, "StageRewardGoldBasic", count);
        var stages = new List<StageTarget>(count);
        for (var i = 0; i < count; i++)
        {
            if (mins[i] < 1 || maxs[i] < mins[i] || rewards[i] < 0)
                throw new InvalidDataException($"stage {i + 1} asks for {mins[i]} to {maxs[i]} lines for {rewards[i]} coins");
            stages.Add(new StageTarget(random.Next(mins[i], maxs[i] + 1), rewards[i]));
        }
        return stages;
    }

    private static int[] List(MyJson.JsonNode_Object table, string key, int count)
    {
        if (table.GetValueOrDefault(key) is not MyJson.JsonNode_Array list || list.Count < count)
            throw new InvalidDataException($"{key} is not an array of at least {count} numbers");
        return [.. list.Take(count).Select((node, i) => Whole(node, $"{key}[{i}]"))];
    }

    private static int Whole(IJsonNode? node, string what) => JsonText.Whole(node, what, 1_000_000);
}
