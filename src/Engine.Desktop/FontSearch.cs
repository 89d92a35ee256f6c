using GameShell.Engine.Logging;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Looks for fonts on a thread of its own, so the search overlaps with opening the window. Finding fonts never
/// fails the window: without them the built-in font draws.
/// </summary>
internal sealed class FontSearch
{
    private readonly Thread _thread;
    private List<FontFile> _found = [];

    public FontSearch(string? configuredFile)
    {
        _thread = new Thread(() => Search(configuredFile)) { IsBackground = true, Name = "font search" };
        _thread.Start();
    }

    /// <summary>Waits for the search and gives what it found, best first.</summary>
    public List<FontFile> Finish()
    {
        _thread.Join();
        return _found;
    }

    private void Search(string? configuredFile)
    {
        try
        {
            _found = FontLocator.Locate(configuredFile);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"DesktopWindow: no system font could be looked for ({e.Message}); drawing with the built-in font");
        }
    }
}
