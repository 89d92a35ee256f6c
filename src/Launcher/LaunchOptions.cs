using System.Globalization;
using Game.Hotfix;

namespace GameShell.Launcher;

/// <summary>The launcher's command line.</summary>
internal sealed record LaunchOptions
{
    public const string Usage = "usage: Launcher [--headless] [--frames N] [--data-dir DIR] [--exit-on-first-scene] [--screenshot FILE --at-frame N] [--log-level None|Exception|Error|Warning|Info] [--help]";

    /// <summary>What <c>--help</c> prints: the usage line and what each option does.</summary>
    public const string HelpText = Usage + """

          --headless             run without a window (servers, tests)
          --frames N             stop after N frames; without it the launcher runs until closed
          --data-dir DIR         the persistent data folder (downloads, manifests, preferences, Logs/launcher.log);
                                 GAMESHELL_DATA_DIR sets it too, the option wins
          --exit-on-first-scene  end once the game's first scene has run one frame (exit code 0), or once the start
                                 cannot go on (exit code 1), with a window too
          --screenshot FILE      write a PNG of the frame --at-frame names, then go on (needs the window)
          --at-frame N           the frame --screenshot shows, counted from 1
          --log-level LEVEL      how much is logged (None, Exception, Error, Warning or Info), over the build
                                 configuration's LogLevel
          --help, -h             print this and exit
        GAMESHELL_FONT names a font file to draw text with before the system's fonts.

        """;

    /// <summary>Stop after this many frames; null runs until closed.</summary>
    public long? Frames { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>The persistent data folder; null takes the environment or the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>End with exit code 0 once the game's first scene has run one frame.</summary>
    public bool ExitOnFirstScene { get; init; }

    /// <summary>Where the window writes a PNG of frame <see cref="ScreenshotFrame"/>; null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame the screenshot shows, counted from 1.</summary>
    public long? ScreenshotFrame { get; init; }

    /// <summary>How much is logged, over the build configuration's level; null takes that one.</summary>
    public E_LogLevel? LogLevel { get; init; }

    /// <summary>Print the options and exit.</summary>
    public bool Help { get; init; }

    /// <summary>Reads the arguments; a wrong one gives an error text instead of options.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when i + 1 < args.Count:
                    if (FrameNumber(args[++i]) is not { } frames)
                        return (null, FrameNumberError(args[i - 1], args[i]));
                    options = options with { Frames = frames };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--exit-on-first-scene":
                    options = options with { ExitOnFirstScene = true };
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    options = options with { DataDir = args[++i] };
                    break;
                case "--screenshot" when i + 1 < args.Count:
                    options = options with { ScreenshotPath = args[++i] };
                    break;
                case "--at-frame" when i + 1 < args.Count:
                    if (FrameNumber(args[++i]) is not { } frame)
                        return (null, FrameNumberError(args[i - 1], args[i]));
                    options = options with { ScreenshotFrame = frame };
                    break;
                case "--log-level" when i + 1 < args.Count:
                    if (LaunchLogLevel.FromName(args[++i]) is not { } level)
                        return (null, $"--log-level needs one of {LaunchLogLevel.Names}, not '{args[i]}'");
                    options = options with { LogLevel = level };
                    break;
                case "--frames" or "--data-dir" or "--screenshot" or "--at-frame" or "--log-level":
                    return (null, $"{args[i]} needs a value");
                default:
                    return (null, $"unknown argument '{args[i]}'");
            }
        }
        if ((options.ScreenshotPath is null) != (options.ScreenshotFrame is null))
            return (null, "--screenshot and --at-frame go together");
        if (options.ScreenshotPath is not null && options.Headless)
            return (null, "--screenshot needs the window; leave out --headless");
        return (options, null);
    }

    /// <summary>A count of frames: a whole number of at least 1, or null.</summary>
    private static long? FrameNumber(string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= 1 ? number : null;

    private static string FrameNumberError(string option, string value) => $"{option} needs a whole number of at least 1, not '{value}'";
}
