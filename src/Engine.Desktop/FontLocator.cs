using System.Diagnostics;
using GameShell.Engine.Logging;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Finds the fonts text is drawn with, best first: a file named by a setting, a Chinese-capable system font
/// from fontconfig, then the system's plain sans-serif font for what the first ones lack. No fontconfig, or no
/// font that loads, leaves the list empty and the window draws with its built-in font.
/// </summary>
internal static class FontLocator
{
    private static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(3);

    public static List<FontFile> Locate(string? configuredFile)
    {
        var found = new List<FontFile>();
        if (configuredFile is not null)
            TryAdd(found, configuredFile, 0);
        var chinese = Query("fc-match", "-f", "%{file}|%{index}", "sans-serif:lang=zh-cn");
        if (chinese.Count == 0 || !TryAdd(found, chinese[0].File, chinese[0].Index))
        {
            foreach (var (file, index) in Query("fc-list", "-f", "%{file}|%{index}\n", ":lang=zh"))
            {
                if (TryAdd(found, file, index))
                    break;
            }
        }
        var plain = Query("fc-match", "-f", "%{file}|%{index}", "sans-serif");
        if (plain.Count > 0)
            TryAdd(found, plain[0].File, plain[0].Index);
        return found;
    }

    private static bool TryAdd(List<FontFile> found, string file, int index)
    {
        if (found.Any(font => font.Path == file))
            return true;
        try
        {
            found.Add(FontFile.Load(file, index));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"DesktopWindow: font {file} cannot be used ({e.Message}); trying the next");
            return false;
        }
    }

    /// <summary>Runs a fontconfig tool; lines of "file|index". Nothing when the tool is missing, fails or hangs.</summary>
    private static List<(string File, int Index)> Query(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = new Process { StartInfo = start };
            var output = new List<string>();
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data is not null)
                    lock (output)
                        output.Add(line.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(QueryTimeout))
            {
                process.Kill();
                return [];
            }
            // The timed wait returns before the last output lines are delivered; this one does not.
            process.WaitForExit();
            lock (output)
                return ParseLines(output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return [];
        }
    }

    private static List<(string File, int Index)> ParseLines(IEnumerable<string> output)
    {
        var lines = new List<(string, int)>();
        foreach (var line in output.Select(text => text.Trim()).Where(text => text.Length > 0))
        {
            var bar = line.LastIndexOf('|');
            var file = bar < 0 ? line : line[..bar];
            var index = bar >= 0 && int.TryParse(line[(bar + 1)..], out var parsed) ? parsed : 0;
            if (Path.IsPathRooted(file))
                lines.Add((file, index));
        }
        return lines;
    }
}
