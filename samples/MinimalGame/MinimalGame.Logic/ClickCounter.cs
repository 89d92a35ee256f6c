namespace MinimalGame.Logic;

/// <summary>The whole of this game's rules: how often the button was pressed, and what its label says.</summary>
public sealed class ClickCounter(int clicks)
{
    public int Clicks { get; private set; } = Math.Max(0, clicks);

    public void Click() => Clicks = Clicks == int.MaxValue ? Clicks : Clicks + 1;

    public string Label => Clicks switch
    {
        0 => "Press me",
        1 => "Pressed once",
        _ => $"Pressed {Clicks} times",
    };
}
