/*
 * Checks how StageConfig.Read turns a JSON table and a random source into stages, each with a line
 * target drawn from its range and a coin reward. Good tables are checked by range or by exact
 * result, bad ones by the exception they raise.
 */
namespace PuzzleGame.Tests;

public class StageConfigTests
{
    [Fact]
    public void The_default_table_gives_three_stages_within_their_line_ranges_paying_their_basic_reward()
    {
        // Line counts are random, so fifty fixed seeds test the inclusive ranges repeatably.
        for (var seed = 0; seed < 50; seed++)
        {
            var stages = StageConfig.Read(RemoteConfigParam.Defaults.PUZZLE_LEVEL_CONFIG, new Random(seed));

            Assert.Equal(3, stages.Count);
            Assert.InRange(stages[0].Lines, 4, 6);
            Assert.InRange(stages[1].Lines, 5, 8);
            Assert.InRange(stages[2].Lines, 6, 10);
            Assert.All(stages, s => Assert.Equal(10, s.RewardCoins));
        }
    }

    /// <summary>
    /// StageCount decides how many entries are used: with a count of 1 only the first of each pair
    /// is read, giving 2 lines for 5 coins.
    /// </summary>
    [Fact]
    public void Extra_entries_beyond_the_stage_count_are_left_out() =>
        Assert.Equal([new Rules.StageTarget(2, 5)],
            StageConfig.Read("""{"StageCount":1,"StageLevelRangeMins":[2,9],"StageLevelRangeMaxs":[2,9],"StageRewardGoldBasic":[5,9]}""", new Random(1)));

    /// <summary>
    /// Among the rows are a count given as text, a count of zero, a list shorter than the count, a
    /// minimum above its maximum, a minimum of zero, a fraction, a negative reward and 1e12, which
    /// exceeds an int. Assert.Throws wants exactly InvalidDataException, so a JSON parser's own
    /// exception would fail too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"StageCount\":\"3\"}")]
    [InlineData("{\"StageCount\":0,\"StageLevelRangeMins\":[],\"StageLevelRangeMaxs\":[],\"StageRewardGoldBasic\":[]}")]
    [InlineData("{\"StageCount\":2,\"StageLevelRangeMins\":[1],\"StageLevelRangeMaxs\":[2,3],\"StageRewardGoldBasic\":[1,1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[5],\"StageLevelRangeMaxs\":[4],\"StageRewardGoldBasic\":[1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[0],\"StageLevelRangeMaxs\":[4],\"StageRewardGoldBasic\":[1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[1.5],\"StageLevelRangeMaxs\":[4],\"StageRewardGoldBasic\":[1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[1],\"StageLevelRangeMaxs\":[4],\"StageRewardGoldBasic\":[-1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[true],\"StageLevelRangeMaxs\":[4],\"StageRewardGoldBasic\":[1]}")]
    [InlineData("{\"StageCount\":1,\"StageLevelRangeMins\":[1],\"StageLevelRangeMaxs\":[1e12],\"StageRewardGoldBasic\":[1]}")]
    public void A_text_that_is_not_such_a_table_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => StageConfig.Read(json, new Random(1)));
}
