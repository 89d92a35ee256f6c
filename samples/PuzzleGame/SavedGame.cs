using System.Text;
using GameShell.Engine.Logging;
using MyJsonSpace;
using PuzzleGame.Rules;
using TencentMMKV;

namespace PuzzleGame;

/// <summary>
/// The game in progress, kept in the key-value store after every move so that a closed window goes on where it
/// stopped: the board, the offer, the score, the continues and the stages, and the best score from before the game
/// (which its moves have raised since). One JSON object written with MyJson:
/// <code>{"rules":2,"cells":[-1,3,…],"offer":[{"shape":"tee","color":1},{},…],"score":12,"continues":0,
///  "stages":[{"lines":3,"reward":20}],"stage":0,"progress":1,"bestBefore":266}</code>
/// A kept game that does not read, or that these rules could not have dealt, is dropped with a warning.
/// </summary>
internal static class SavedGame
{
    public const string Key = "puzzle_saved_game";

    public static void Save(GameSession session, int bestBefore)
    {
        var snapshot = session.Snapshot();
        var game = new MyJson.JsonNode_Object();
        game.SetDictValue("rules", RulesVersion.Current);
        game.SetDictValue("cells", Numbers(snapshot.Cells));
        var offer = new MyJson.JsonNode_Array();
        foreach (var piece in snapshot.Offer)
        {
            var slot = new MyJson.JsonNode_Object();
            if (piece is not null)
            {
                slot.SetDictValue("shape", piece.Shape.Name);
                slot.SetDictValue("color", piece.Color);
            }
            offer.Add(slot);
        }
        game.SetDictValue("offer", offer);
        game.SetDictValue("score", snapshot.Score);
        game.SetDictValue("continues", snapshot.ContinuesUsed);
        var stages = new MyJson.JsonNode_Array();
        foreach (var stage in snapshot.Stages)
        {
            var item = new MyJson.JsonNode_Object();
            item.SetDictValue("lines", stage.Lines);
            item.SetDictValue("reward", stage.RewardCoins);
            stages.Add(item);
        }
        game.SetDictValue("stages", stages);
        game.SetDictValue("stage", snapshot.StageIndex);
        game.SetDictValue("progress", snapshot.StageProgress);
        game.SetDictValue("bestBefore", bestBefore);
        var text = new StringBuilder();
        game.ConvertToString(text);
        MMKV.SetString(Key, text.ToString());
    }

    /// <summary>The kept game and the best score from before it, or null when none is kept or it does not read (warned, and dropped).</summary>
    public static (GameSession Session, int BestBefore)? Load(int colorCount, Random random)
    {
        if (MMKV.GetString(Key) is not { Length: > 0 } text)
            return null;
        try
        {
            var game = JsonText.ReadObject(text);
            var shapes = PieceCatalog.ForVersion(RulesVersion.Current);
            var snapshot = new GameSnapshot(
                [.. Items(game, "cells").Select((node, i) => Whole(node, $"cells[{i}]"))],
                [.. Items(game, "offer").Select((node, i) => Piece(node, i, shapes))],
                Whole(game.GetValueOrDefault("score"), "score"),
                Whole(game.GetValueOrDefault("continues"), "continues"),
                [.. Items(game, "stages").Select((node, i) => Stage(node, i))],
                Whole(game.GetValueOrDefault("stage"), "stage"),
                Whole(game.GetValueOrDefault("progress"), "progress"));
            var session = GameSession.Resume(snapshot, RulesVersion.Current, colorCount, random);
            return (session, Math.Max(0, Whole(game.GetValueOrDefault("bestBefore"), "bestBefore")));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            EngineLog.Warning($"PuzzleGame: the kept game does not read ({e.Message}); a new game starts");
            Clear();
            return null;
        }
    }

    /// <summary>Forgets the kept game: it has ended.</summary>
    public static void Clear() => MMKV.RemoveKey(Key);

    private static MyJson.JsonNode_Array Numbers(IEnumerable<int> values)
    {
        var list = new MyJson.JsonNode_Array();
        foreach (var value in values)
            list.AddArrayValue(value);
        return list;
    }

    private static MyJson.JsonNode_Array Items(MyJson.JsonNode_Object game, string key) =>
        game.GetValueOrDefault(key) as MyJson.JsonNode_Array ?? throw new InvalidDataException($"{key} is not an array");

    // A slot is an empty object once its piece has been used.
    private static OfferedPiece? Piece(IJsonNode node, int index, IReadOnlyList<PieceShape> shapes)
    {
        if (node is not MyJson.JsonNode_Object slot)
            throw new InvalidDataException($"offer[{index}] is not an object");
        if (slot.Count == 0)
            return null;
        var name = slot.GetValueOrDefault("shape") is MyJson.JsonNode_ValueString text ? text.AsString() : null;
        var shape = shapes.FirstOrDefault(s => s.Name == name)
            ?? throw new InvalidDataException($"offer[{index}] names the piece '{name}', which rules version {RulesVersion.Current} does not deal");
        return new OfferedPiece(shape, Whole(slot.GetValueOrDefault("color"), $"offer[{index}].color"));
    }

    private static StageTarget Stage(IJsonNode node, int index) =>
        node is MyJson.JsonNode_Object stage
            ? new StageTarget(Whole(stage.GetValueOrDefault("lines"), $"stages[{index}].lines"), Whole(stage.GetValueOrDefault("reward"), $"stages[{index}].reward"))
            : throw new InvalidDataException($"stages[{index}] is not an object");

    private static int Whole(IJsonNode? node, string what) => JsonText.Whole(node, what);
}
