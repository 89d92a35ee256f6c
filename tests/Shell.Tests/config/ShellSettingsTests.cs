/*
 * Exercises how the shell's settings are read from the built-in resource "shellsettings.json" and
 * what they give away. Most checks write that resource through the test host and then read the
 * static ShellSettings.Current, while the checks on defaults and on the text form call
 * ShellSettings.Parse directly. A successful read is held for later calls, but a missing resource
 * is not, so the order of writes and reads within a test matters.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.config;

/// <summary>
/// ShellSettings.Current is static state. xUnit runs the tests of one collection one after another,
/// so no other test in this collection swaps the host meanwhile.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ShellSettingsTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Settings_are_read_once_from_the_built_in_resource()
    {
        _host.WriteResource("shellsettings.json", "{\"AesKeyText\":\"ab12\",\"SomethingElse\":3}");

        Assert.Equal("ab12", ShellSettings.Current!.AesKeyText);

        // The resource now says zz99, so still getting ab12 proves that the second call did not
        // read again.
        _host.WriteResource("shellsettings.json", "{\"AesKeyText\":\"zz99\"}");
        Assert.Equal("ab12", ShellSettings.Current!.AesKeyText);
    }

    [Fact]
    public void A_missing_resource_is_logged_and_tried_again_next_time()
    {
        Assert.Null(ShellSettings.Current);
        Assert.Equal(["ShellSettings,Current,the built-in resource \"shellsettings\" is missing!"], _host.Log.Messages(LogSeverity.Error));

        // The null above must not be remembered: writing the resource afterwards, with the same
        // host, is enough for the next call to succeed.
        _host.WriteResource("shellsettings.json", "{\"AesKeyText\":\"ab12\"}");
        Assert.Equal("ab12", ShellSettings.Current?.AesKeyText);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("{\"AesKeyText\":\"k3y-t3xt\",\"ConfigServerUrl\":")]
    [InlineData("{\"AesKeyText\":\"k3y-t3xt\",\"RemoteConfigMaxBodyBytes\":\"many\"}")]
    public void Unreadable_settings_give_nothing_with_an_error_line_that_shows_none_of_the_text(string text)
    {
        _host.WriteResource("shellsettings.json", text);

        Assert.Null(ShellSettings.Current);
        Assert.Contains("ShellSettings,Current,the built-in resource \"shellsettings\" is not a JSON object of settings!",
            _host.Log.Messages(LogSeverity.Error));
        // Only the last two inputs contain k3y-t3xt. Both fail after that member, one by breaking
        // off and one by a number given as text, so an error that quoted its input would show
        // here.
        Assert.DoesNotContain(_host.Log.AllMessages, line => line.Contains("k3y-t3xt", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_members_keep_their_defaults()
    {
        var settings = ShellSettings.Parse("{}")!;
        Assert.Equal(("", 30d), (settings.AesKeyText, settings.DownloadStallSeconds));
        Assert.Equal((1024d, 60d, 10), (settings.DownloadMinBytesPerSecond, settings.UpdateNoProgressSeconds, settings.ManifestFetchTimeoutSeconds));
        Assert.Equal(("", "", "", "", 1024L * 1024), (settings.ConfigServerUrl, settings.HostedConfigUrl,
            settings.RemoteConfigCertificateSha256, settings.RemoteConfigCertificateFile, settings.RemoteConfigMaxBodyBytes));
        Assert.Equal(("", ""), (settings.UpdateServerCertificateSha256, settings.UpdateServerCertificateFile));
    }

    [Fact]
    public void The_text_form_says_which_keys_are_set_without_their_texts()
    {
        // The scramble key is 32 times the letter k, so the search for "kkkk" below also catches a
        // text form that prints just a piece of it.
        var settings = ShellSettings.Parse("{\"AesKeyText\":\"secret-aes\",\"ScrambleKey\":\"" + new string('k', 32) + "\"}")!;
        var text = settings.ToString();
        Assert.Contains("AesKeyText set: True", text);
        Assert.Contains("ScrambleKey set: True", text);
        Assert.DoesNotContain("secret-aes", text);
        Assert.DoesNotContain("kkkk", text);
    }
}
