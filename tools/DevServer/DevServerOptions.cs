using System.Globalization;

namespace GameShell.DevServer;

/// <summary>What the server is started with.</summary>
public sealed record DevServerOptions
{
    public const string Usage = "usage: DevServer --content DIR --settings FILE [--port N]";

    /// <summary>The TCP port on 127.0.0.1; 0 (the default) picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The folder the packager publishes into (see the README).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The build settings file shared with the client ("shellsettings.json"): it names the payload substitutes.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>Reads "--port N", "--content DIR" and "--settings FILE".</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value, or a required one is missing.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        int port = 0;
        string? content = null, settings = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value. {Usage}");
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    break;
                case "--port":
                    throw new ArgumentException($"--port takes a number from 0 to 65535, not '{value}'.");
                case "--content":
                    content = value;
                    break;
                case "--settings":
                    settings = value;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. {Usage}");
            }
            i++;
        }
        if (content is null || settings is null)
            throw new ArgumentException("--content and --settings are required. " + Usage);
        return new DevServerOptions { Port = port, ContentFolder = content, SettingsFile = settings };
    }
}
