using System.Text;
using GameShell.Engine.Logging;
using MyJsonSpace;
using PuzzleGame.Rules;
using TencentMMKV;

namespace PuzzleGame;

/// <summary>
/// What the game keeps for the player in the shell's key-value store: coins, the best score and the local
/// best-score list (a JSON array of {"name","score"} written with MyJson). Each change is stored at once, so a
/// closed or killed game loses nothing.
/// </summary>
public sealed class PlayerRecords
{
    public const string CoinsKey = "puzzle_coins";
    public const string BestScoreKey = "puzzle_best_score";
    public const string BestListKey = "puzzle_best_list";

    /// <summary>The purse of a player who has never played, so that a first continue is within reach.</summary>
    public const int StartingCoins = 200;

    private PlayerRecords(int coins, int bestScore, BestScoreList bestList)
    {
        Coins = coins;
        BestScore = bestScore;
        BestList = bestList;
    }

    public int Coins { get; private set; }

    public int BestScore { get; private set; }

    public BestScoreList BestList { get; }

    /// <summary>Opens the store (once per process) and reads the records; what is missing or unreadable starts fresh.</summary>
    public static PlayerRecords Load()
    {
        MMKV.Init();
        var coins = MMKV.HasKey(CoinsKey) ? Math.Max(0, MMKV.GetInt(CoinsKey)) : StartingCoins;
        return new PlayerRecords(coins, Math.Max(0, MMKV.GetInt(BestScoreKey)), new BestScoreList(ReadList(MMKV.GetString(BestListKey))));
    }

    /// <summary>Puts <paramref name="coins"/> into the purse; a purse that would hold more than an int holds stays full.</summary>
    public void AddCoins(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        Coins = (int)Math.Min(int.MaxValue, (long)Coins + coins);
        MMKV.SetInt(CoinsKey, Coins);
    }

    /// <summary>Takes <paramref name="coins"/> from the purse; false, taking nothing, when there are not enough.</summary>
    public bool TrySpend(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        if (coins > Coins)
            return false;
        Coins -= coins;
        MMKV.SetInt(CoinsKey, Coins);
        return true;
    }

    /// <summary>Keeps <paramref name="score"/> as the best score when it beats it.</summary>
    public void OfferScore(int score)
    {
        if (score <= BestScore)
            return;
        BestScore = score;
        MMKV.SetInt(BestScoreKey, score);
    }

    /// <summary>Puts a score on the best-score list; its place from 0, or -1 when it did not get on.</summary>
    public int AddToList(string? name, int score)
    {
        var place = BestList.Add(name, score);
        if (place >= 0)
            MMKV.SetString(BestListKey, WriteList(BestList.Entries));
        return place;
    }

    internal static string WriteList(IEnumerable<ScoreEntry> entries)
    {
        var list = new MyJson.JsonNode_Array();
        foreach (var entry in entries)
        {
            var item = new MyJson.JsonNode_Object();
            item.SetDictValue("name", entry.Name);
            item.SetDictValue("score", entry.Score);
            list.Add(item);
        }
        var text = new StringBuilder();
        list.ConvertToString(text);
        return text.ToString();
    }

    internal static List<ScoreEntry> ReadList(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return [];
        try
        {
            if (MyJson.Parse(json) is not MyJson.JsonNode_Array list)
                throw new FormatException("not an array");
            return [.. list.OfType<MyJson.JsonNode_Object>()
                .Where(item => item.GetValueOrDefault("name") is MyJson.JsonNode_ValueString
                    && item.GetValueOrDefault("score") is MyJson.JsonNode_ValueNumber { isBool: false, isNull: false })
                .Select(item => new ScoreEntry(item.GetDictItem("name").AsString(), item.GetDictItem("score").AsInt()))];
        }
        catch (FormatException e)
        {
            EngineLog.Warning($"PuzzleGame: the stored best-score list does not read ({e.Message}); it starts empty");
            return [];
        }
    }
}
