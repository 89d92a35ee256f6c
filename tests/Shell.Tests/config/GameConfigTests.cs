/*
 * Checks how the built-in gameconfig resource becomes the GameConfig.Current record, and how that
 * record prints itself. Tests write the resource first and then touch Current: a successful load
 * is kept, while a failed one logs an error, gives null and leaves the next access free to load
 * again. The tests share process-wide state, so each gets a fresh host and they run in the
 * ProcessWide collection.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.config;

[Collection(ProcessWide.Name)]
public sealed class GameConfigTests : IDisposable
{
    private const string MissingConfigError = "获取GameConfig错误,GameConfig为空,请先在编辑器模式下创建GameConfig";
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Absent_members_keep_their_defaults_and_unknown_members_are_ignored()
    {
        _host.WriteResource("gameconfig.json", """{"PackageName":"com.example","Unknown":5}""");
        var config = GameConfig.Current!;
        Assert.Equal("1.0.0", config.VersionName);
        Assert.Equal("100000", config.VersionCode);
        Assert.Equal("com.example", config.PackageName);
        Assert.Equal(EChannelType.AllSDK, config.ChannelType);
        Assert.Equal(EBuildPlatform.apk, config.Platform);
        Assert.Equal(EServerType.debug, config.ServerType);
        Assert.False(config.EnableNetwork);
    }

    /// <summary>
    /// In all three enumerations the tested member has the number 3, so every row must end in the
    /// same values. The last row also varies the letter case of the member names.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerType":3,"ChannelType":"China","Platform":"exe"}""")]
    [InlineData("""{"ServerType":"release","ChannelType":3,"Platform":3}""")]
    [InlineData("""{"servertype":"release","CHANNELTYPE":"China","platform":3}""")]
    public void Enumerations_read_by_name_or_number_in_any_letter_case(string json)
    {
        _host.WriteResource("gameconfig.json", json);
        var config = GameConfig.Current!;
        Assert.Equal(EServerType.release, config.ServerType);
        Assert.Equal(EChannelType.China, config.ChannelType);
        Assert.Equal(EBuildPlatform.exe, config.Platform);
    }

    [Fact]
    public void Loaded_record_is_logged_once_and_cached()
    {
        _host.WriteResource("gameconfig.json", """{"VersionName":"2.3.4"}""");
        var first = GameConfig.Current;
        // Written after the first access, so a second load would show up as a different object.
        _host.WriteResource("gameconfig.json", """{"VersionName":"9.9.9"}""");
        Assert.Same(first, GameConfig.Current);
        // Current has been read twice by now, and the single line shows that only the load logs,
        // not the access.
        var line = Assert.Single(_host.Log.Messages(LogSeverity.Info), m => m.StartsWith("GameConfig _instance = ", StringComparison.Ordinal));
        Assert.Contains("VersionName = 2.3.4 \n", line);
    }

    [Fact]
    public void A_missing_resource_logs_the_error_and_is_tried_again_on_the_next_access()
    {
        Assert.Null(GameConfig.Current);
        Assert.Equal([MissingConfigError], _host.Log.Messages(LogSeverity.Error));
        // A failed load is not cached, so supplying the resource later is enough and no restart is
        // needed.
        _host.WriteResource("gameconfig.json", """{"VersionName":"1.2.3"}""");
        Assert.Equal("1.2.3", GameConfig.Current?.VersionName);
    }

    [Fact]
    public void An_unparsable_resource_logs_the_reader_error_and_is_tried_again()
    {
        _host.WriteResource("gameconfig.json", "{ not json");
        Assert.Null(GameConfig.Current);
        // Checked before anything else reads the config, since another access tries the load again
        // and could add a second error.
        Assert.StartsWith("DeserializeObject error,Exception = ", Assert.Single(_host.Log.Messages(LogSeverity.Error)));
        Assert.Equal("", CommonHelper.GetAppVersion()); // readers of the record do not break
        // An empty object is valid: it yields a record made of defaults, not null.
        _host.WriteResource("gameconfig.json", "{}");
        Assert.NotNull(GameConfig.Current);
    }

    [Fact]
    public void ToString_lists_every_property_in_order_with_a_space_before_each_line_feed()
    {
        var config = new GameConfig { PackageName = "p", ChannelType = EChannelType.Amazon, EnableAds = true };
        // Each line is name, " = ", value, then a space and a line feed. An empty value therefore
        // leaves two spaces after the equals sign, as in "LogLevel =  \n".
        Assert.Equal(
            "VersionName = 1.0.0 \nVersionCode = 100000 \nPackageName = p \nLogLevel =  \nRouterUrl =  \nWebSocketUrl =  \n"
            + "EnableAds = True \nEnableNetwork = False \nEnableGoldenFinger = False \nChannel =  \nChannelType = Amazon \n"
            + "AppName =  \nPlatform = apk \nServerType = debug \n",
            config.ToString());
    }

    [Fact]
    public void ToString_is_empty_when_logging_is_off()
    {
        // The level is held statically, and ToString consults it even for a record that was never
        // loaded.
        LogUtil.SetLogLevel(E_LogLevel.None);
        Assert.Equal("", new GameConfig().ToString());
    }
}
