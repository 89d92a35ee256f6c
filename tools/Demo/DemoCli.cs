/*
 * Turns the command line into a DemoOptions and hands it to DemoRunner, whose exit code, the
 * launcher's own, becomes the result. Parse errors are reported before the action is invoked, and
 * the action checks the rollout's range before any step of the demo starts. Wrong arguments end
 * with 2 and a failed step with 1, each with one line on the error writer.
 */
using System.CommandLine;
using System.Globalization;

namespace GameShell.Demo;

/// <summary>The demo's command line: it only parses; <see cref="DemoRunner"/> does the work.</summary>
internal static class DemoCli
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var offline = new Option<bool>("--offline") { Description = "Leave the server down: the launcher starts from the packed v1 after the check's time-out" };
        var dataDir = new Option<string?>("--data-dir") { Description = "The launcher's data folder (default: artifacts/demo/data)" };
        var exitOnFirstScene = new Option<bool>("--exit-on-first-scene") { Description = "Passed on: the launcher ends once the game's first scene has run a frame" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Passed on: write a PNG of the frame that --at-frame names" };
        var atFrame = new Option<long?>("--at-frame") { Description = "Passed on: the frame --screenshot shows, counted from 1" };
        var frames = new Option<long?>("--frames") { Description = "Passed on: the launcher ends after this many frames" };
        var rollout = new Option<double?>("--rollout") { Description = "Publish v2 as a staged release offered to this percent of players (0 to 100), v1 fully released beside it" };
        var root = new RootCommand("Builds the sample game, packs v1, publishes v2 on a development server and opens the launcher")
        {
            offline, dataDir, exitOnFirstScene, screenshot, atFrame, frames, rollout,
        };
        root.SetAction(async (parsed, _) =>
        {
            // Collects only the options that were given, rebuilt as launcher arguments; an absent
            // option adds nothing, so the launcher's own default applies.
            var passed = new List<string>();
            if (parsed.GetValue(exitOnFirstScene))
                passed.Add("--exit-on-first-scene");
            // Made absolute against the folder the demo was called from, so the path names the
            // same file whatever folder the launcher runs in.
            if (parsed.GetValue(screenshot) is { } file)
                passed.AddRange(["--screenshot", Path.GetFullPath(file)]);
            // The option is nullable, so an explicit 0 is still passed on; numbers are not checked
            // for range here.
            if (parsed.GetValue(atFrame) is { } frame)
                passed.AddRange(["--at-frame", frame.ToString(CultureInfo.InvariantCulture)]);
            if (parsed.GetValue(frames) is { } count)
                passed.AddRange(["--frames", count.ToString(CultureInfo.InvariantCulture)]);
            // NaN needs the IsFinite test, because it is neither below 0 nor above 100. Both 0 and
            // 100 are accepted.
            if (parsed.GetValue(rollout) is { } share && (!double.IsFinite(share) || share is < 0 or > 100))
            {
                error.WriteLine("demo: --rollout takes a percent from 0 to 100");
                return 2;
            }
            // Without --rollout the value stays null, which publishes v2 alone; 0 is different and
            // makes a staged release that offers v2 to nobody.
            var options = new DemoOptions(parsed.GetValue(offline), parsed.GetValue(dataDir) is { } dir ? Path.GetFullPath(dir) : null, passed,
                parsed.GetValue(rollout));
            try
            {
                // The layout is looked up inside the try, so a DemoFailedException from there is
                // also reported as one line.
                return await new DemoRunner(RepositoryLayout.Find(), output).RunAsync(options);
            }
            catch (DemoFailedException e)
            {
                error.WriteLine("demo: " + e.Message);
                return 1;
            }
        });
        var parsedArgs = root.Parse(args);
        if (parsedArgs.Errors.Count > 0)
        {
            // Only the first error is shown, since later ones often follow from it.
            error.WriteLine("demo: " + parsedArgs.Errors[0].Message + " (see --help)");
            return 2;
        }
        // Ctrl+C reaches the launcher too, which closes its window; the demo waits for it and then stops the server.
        return await parsedArgs.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null });
    }
}
