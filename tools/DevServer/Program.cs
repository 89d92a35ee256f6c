/*
 * Runs the server from the command line until shutdown. Unusable options, or an
 * InvalidOperationException at start, print their message to the error stream and exit with 2;
 * help and a normal end exit with 0.
 */
using GameShell.DevServer;

// Must precede Parse, which would reject a lone --help for lacking a value.
if (DevServerOptions.AsksForHelp(args))
{
    Console.WriteLine(DevServerOptions.Help);
    return 0;
}

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

DevServerApp server;
try
{
    server = await DevServerApp.StartAsync(options, Console.Out);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var running = server;
Console.WriteLine("DevServer listening on " + server.Url);
if (server.ConfigUrl is not null)
    Console.WriteLine($"DevServer configuration endpoints on {server.ConfigUrl} (certificate {server.CertificateFile}, SHA-256 {server.CertificateSha256})");
await running.WaitForShutdownAsync();
return 0;
