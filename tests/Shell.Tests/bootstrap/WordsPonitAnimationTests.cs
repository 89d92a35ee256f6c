/*
 * Checks a component that animates trailing dots behind a word in the UIText on the same object.
 * Each test sets a word, advances the engine clock by fixed amounts and reads the label's text, so
 * no real time is waited for.
 */
using Game.Hotfix;
using GameShell.Engine.UI;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

[Collection(ProcessWide.Name)]
public sealed class WordsPonitAnimationTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly WordsPonitAnimation _dots;
    private readonly UIText _text;

    public WordsPonitAnimationTests()
    {
        var label = _host.Host.World.CreateObject("label");
        _text = label.AddComponent<UIText>();
        _dots = label.AddComponent<WordsPonitAnimation>();
        // One frame passes before each test body, so the tests start with a component the engine
        // has already run.
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Created_with_two_steps_a_second_and_the_three_suffixes()
    {
        Assert.Equal(2, _dots.Speed);
        Assert.Equal([".", "..", "..."], _dots.WordsArray);
    }

    [Fact]
    public void Nothing_moves_before_a_word_is_set()
    {
        _host.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("", _text.Text);
    }

    [Fact]
    public void Dots_step_every_half_second_on_the_engine_clock_and_wrap_after_three()
    {
        _dots.SetWords("Loading");
        Assert.Equal("Loading.", _text.Text);

        var seen = new List<string>();
        // Each round covers one half-second step in two parts. At 0.3 s the text is still the old
        // one, at 0.5 s it has moved on; the steps at 0.5, 1.0, 1.5 and 2.0 s give two, three, one
        // and two dots.
        for (var i = 0; i < 4; i++)
        {
            _host.Advance(TimeSpan.FromSeconds(0.3));
            seen.Add(_text.Text);
            _host.Advance(TimeSpan.FromSeconds(0.2));
            seen.Add(_text.Text);
        }

        Assert.Equal(["Loading.", "Loading..", "Loading..", "Loading...", "Loading...", "Loading.", "Loading.", "Loading.."], seen);
    }

    [Fact]
    public void SetWords_restarts_at_one_dot_at_once_whatever_the_timer()
    {
        _dots.SetWords("Loading");
        // Two full steps lead to three dots, and the further 0.3 s leaves 0.2 s of the running
        // step.
        _host.Advance(TimeSpan.FromSeconds(0.5));
        _host.Advance(TimeSpan.FromSeconds(0.5));
        _host.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Equal("Loading...", _text.Text);

        _dots.SetWords("加载中");
        Assert.Equal("加载中.", _text.Text);

        // The timer was not reset: the next step comes when the running half second is full.
        _host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("加载中..", _text.Text);
    }
}
