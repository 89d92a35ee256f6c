using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Window.Bench;

// The window under Xvfb: start to first drawn frame against a bare Raylib-cs program, frame times of the loading
// screen at 60 frames per second, and the CPU share of the idle window. Also writes pictures of both looks.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Window.Bench
//   ... -- preview china|global PROGRESS FILE [WIDTHxHEIGHT]     (a picture of frame 30)
//   ... -- starts N                                              (the first frames alone, N starts of each)
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "bare":
        // What any Raylib-cs program does at least: open a window of the same size and draw one frame.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        Console.WriteLine("bare: first frame drawn");
        Raylib.CloseWindow();
        return 0;
    case "preview":
        var size = (args.ElementAtOrDefault(4) ?? "540x960").Split('x').Select(int.Parse).ToArray();
        using (var run = new LoadingScreenRun(args[1] == "china", float.Parse(args[2], CultureInfo.InvariantCulture), args[3], 30, size[0], size[1]))
            run.Host.Loop.Run(31);
        return 0;
    case "frames":
        FrameTimes.Measure(int.Parse(args.ElementAtOrDefault(1) ?? "600", CultureInfo.InvariantCulture));
        return 0;
    case "idle":
        FrameTimes.IdleShare(double.Parse(args.ElementAtOrDefault(1) ?? "10", CultureInfo.InvariantCulture));
        return 0;
}

var self = Path.Combine(AppContext.BaseDirectory, "Window.Bench.dll");
var data = Directory.CreateTempSubdirectory("gameshell-window-bench-").FullName;
try
{
    // The launcher as it ships (published, compiled ahead of time) and as a Release build leaves it.
    var launchers = new (string Name, string Path)[]
    {
        ("published launcher", Path.Combine(FirstFrame.PublishLauncher(Path.Combine(data, "dist")), "Launcher.dll")),
        ("built launcher", Path.Combine(FirstFrame.BuildLauncher(Path.Combine(data, "build")), "Launcher.dll")),
    };
    var runs = mode == "starts" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
    var bare = new List<double>();
    var shells = launchers.Select(_ => new List<double>()).ToArray();
    for (var i = 0; i < runs; i++)
    {
        // Side by side, alternating, so all see the same machine load. Each launcher has a data folder of its own,
        // as an install does: what one start compiled is kept there for the next.
        bare.Add(FirstFrame.Time([self, "bare"], "bare: first frame drawn"));
        for (var l = 0; l < launchers.Length; l++)
            shells[l].Add(FirstFrame.Time([launchers[l].Path, "--frames", "3", "--data-dir", Path.Combine(data, $"data{l}")], "DesktopWindow: first frame drawn"));
    }
    var bareMedian = FrameTimes.Percentile(bare, 50);
    Console.WriteLine($"start to first drawn frame, median of {runs}: bare Raylib-cs program {bareMedian:0} ms ({Listed(bare)})");
    for (var l = 0; l < launchers.Length; l++)
    {
        var median = FrameTimes.Percentile(shells[l], 50);
        Console.WriteLine($"  {launchers[l].Name}, loading screen: {median:0} ms, {median / bareMedian:0.00} x bare (goal at most 1.5) ({Listed(shells[l])})");
    }
    if (File.Exists("/proc/loadavg"))
        Console.WriteLine($"  machine load after the starts (1, 5, 15 minutes): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
}
finally
{
    Directory.Delete(data, recursive: true);
}
if (mode == "starts")
    return 0;
RunChild(self, "frames", "600");
RunChild(self, "idle", "10");
return 0;

static string Listed(List<double> values) => string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture))) + " ms";

static void RunChild(string self, params string[] args)
{
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
    start.ArgumentList.Add(self);
    foreach (var arg in args)
        start.ArgumentList.Add(arg);
    using var child = Process.Start(start)!;
    child.WaitForExit();
}
