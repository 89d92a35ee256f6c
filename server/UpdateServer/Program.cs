using GameShell.UpdateServer;

if (args.Any(arg => arg is "--help" or "-h"))
{
    Console.WriteLine(UpdateServerApp.Help);
    return 0;
}
using var output = BufferedOutput.Install();
WebApplication app;
try
{
    app = UpdateServerApp.Build(args);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using (app)
{
    // Runs until SIGTERM or Ctrl+C, then lets the requests in flight finish within the shutdown bound.
    await app.RunAsync();
}
return 0;
