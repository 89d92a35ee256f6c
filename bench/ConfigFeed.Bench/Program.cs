using ConfigFeed.Bench;

// Held change-feed requests: the development server (the endpoints library both servers use) in this process, and
// N clients holding one change-feed request each in a second process (each process may open 20,000 files). Once
// every connection is established and held, it reports the server's held connections, its resident memory, its
// managed heap and its threads; then it activates a new version and times until every client has its answer.
// Run in Release: dotnet run -c Release --project bench/ConfigFeed.Bench [-- N]   (N defaults to 10,000)
if (args.Length > 0 && args[0] == "clients")
    return await FeedClients.RunAsync(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
return await FeedServer.RunAsync(args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
