using GameShell.Engine.Objects;
using GameShell.Engine.UI;

namespace Game.Hotfix;

/// <summary>
/// Animates the dots after a word on the text element of its own object: one, two, three dots, then one again,
/// <see cref="Speed"/> steps a second on the engine clock.
/// </summary>
public class WordsPonitAnimation : ObjectComponent
{
    /// <summary>Dot steps per second.</summary>
    public int Speed = 2;

    /// <summary>The dot suffixes, set at creation.</summary>
    public string[] WordsArray = [];

    private UIText? _text;
    private int _index;
    private float _timer;
    private string _words = "";

    /// <summary>Shows <paramref name="words"/> with one dot at once; the step timer runs on as it was.</summary>
    public void SetWords(string words)
    {
        _words = words;
        _index = 0;
        ShowStep();
    }

    /// <summary>Stops the dots and empties the text element until the next <see cref="SetWords"/>.</summary>
    internal void Stop()
    {
        _words = "";
        _index = 0;
        if (_text is not null)
            _text.Text = "";
    }

    protected override void OnCreated()
    {
        _text = Owner.GetComponent<UIText>();
        WordsArray = [".", "..", "..."];
    }

    protected override void OnFrame()
    {
        if (string.IsNullOrEmpty(_words))
            return;
        _timer += Owner.World.Host.Clock.FrameSeconds;
        if (_timer >= 1f / Speed)
        {
            _timer = 0;
            ShowStep();
        }
    }

    private void ShowStep()
    {
        if (_index >= 3)
            _index = 0;
        if (_text is not null)
            _text.Text = _words + WordsArray[_index];
        _index += 1;
    }
}
