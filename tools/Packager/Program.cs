// The int returned here becomes the process exit code.
return GameShell.Packager.PackagerCli.Run(args, Console.Out, Console.Error);
