/*
 * Checks that the player's coins, best score and best list are loaded from the key-value store and
 * written back to it. xUnit makes a new instance, and so a new host, for each test. Restarting the
 * host and loading again shows what was really stored, not what the first object still holds.
 */
using GameShell.Tests.Support;
using PuzzleGame.Rules;
using TencentMMKV;

namespace PuzzleGame.Tests;

[Collection(ProcessWide.Name)]
public sealed class PlayerRecordsTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_player_starts_with_the_starting_purse_and_nothing_else()
    {
        var records = PlayerRecords.Load();

        Assert.Equal((PlayerRecords.StartingCoins, 0, 0), (records.Coins, records.BestScore, records.BestList.Entries.Count));
    }

    [Fact]
    public void Coins_best_score_and_list_survive_a_restart()
    {
        var records = PlayerRecords.Load();
        records.AddCoins(15);
        // The starting 200 coins plus 15 make 215. Spending 200 leaves 15, so a price of 16 is
        // refused and must leave the purse alone.
        Assert.True(records.TrySpend(200));
        Assert.False(records.TrySpend(16));
        records.OfferScore(90);
        // A lower score must not replace the best of 90.
        records.OfferScore(40);
        records.AddToList("Zoë \"\\q\"", 90);

        _host.Restart();
        var again = PlayerRecords.Load();

        Assert.Equal(15, again.Coins);
        Assert.Equal(90, again.BestScore);
        Assert.Equal([new ScoreEntry("Zoë \"\\q\"", 90)], again.BestList.Entries);
    }

    [Fact]
    public void A_purse_that_is_full_stays_full_and_never_turns_negative()
    {
        // Stage rewards come from the remote settings, which may be generous.
        MMKV.Init();
        // The value is stored before Load, which reads it. Adding 1,000,000 to a purse 5 below the
        // limit would overflow an int, so the sum has to stop at int.MaxValue.
        MMKV.SetInt(PlayerRecords.CoinsKey, int.MaxValue - 5);
        var records = PlayerRecords.Load();

        records.AddCoins(1_000_000);

        Assert.Equal(int.MaxValue, records.Coins);
        _host.Restart();
        Assert.Equal(int.MaxValue, PlayerRecords.Load().Coins);
    }

    /// <summary>
    /// The rows are broken JSON, an object in place of a list, and a list whose three entries have
    /// a text score, a numeric name and no name.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("{\"name\":\"a\"}")]
    [InlineData("[{\"name\":\"a\",\"score\":\"12\"},{\"name\":5,\"score\":3},{\"score\":7}]")]
    public void A_stored_list_that_does_not_read_starts_empty(string stored)
    {
        MMKV.Init();
        MMKV.SetString(PlayerRecords.BestListKey, stored);

        Assert.Empty(PlayerRecords.Load().BestList.Entries);
    }
}
