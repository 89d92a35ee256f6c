using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;

// One start of the game as far as the update goes, on the real clock: reads the built-in manifest ("ABconfig" in
// INSTALL/Resources) under the hotfix manifest of DATA, asks the router named by the build configuration, runs the
// update check and prints "complete True" or "complete False". The kill tests end it at chosen moments.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: UpdateRunner INSTALL DATA");
    return 2;
}

using var errors = EngineLog.AddSink(new ProblemsToStandardError());
using var host = EngineHost.Start(new EngineOptions { InstallFolder = args[0], DataFolder = args[1] });
var local = ABConfig.FromJson(host.Resources.LoadText(PathTool.ABConfigNameWithoutExtension)) ?? new ABConfig();
if (ABConfig.FromJson(FileHelper.ReadStringFromFile(PathTool.ABConfigPath_Persistent, decode: false)) is { } hotfix)
{
    // Hotfix entries over the built-in ones, as the start-up controller merges them.
    local.ResVersion = hotfix.ResVersion;
    foreach (var entry in hotfix.BundleInfoList)
    {
        var index = local.BundleInfoList.FindIndex(b => b.bundleName == entry.bundleName);
        if (index < 0)
            local.BundleInfoList.Add(entry);
        else
            local.BundleInfoList[index] = entry;
    }
}

var manager = ResourceUpdateManager.instance;
manager.SetResVersion(local.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
manager.RequestRouter(null);
bool? result = null;
manager.RequestABUpdateCheck(local, ok => result = ok, false, (_, _) => { }, stage => Console.WriteLine("stage " + stage));
Console.WriteLine("started");
var deadline = Environment.TickCount64 + 60_000;
while (result is null && Environment.TickCount64 < deadline)
{
    host.Loop.RunFrame();
    Thread.Sleep(1);
}
Console.WriteLine("complete " + (result?.ToString() ?? "never"));
return result is null ? 3 : 0;

/// <summary>Warnings and errors go to standard error, for the test to show when a start goes wrong.</summary>
internal sealed class ProblemsToStandardError : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Severity != LogSeverity.Info)
            Console.Error.WriteLine(entry.Severity + " " + entry.Message);
    }
}
