// Hands the arguments and console writers to DemoCli and exits with its result.
return await GameShell.Demo.DemoCli.RunAsync(args, Console.Out, Console.Error);
