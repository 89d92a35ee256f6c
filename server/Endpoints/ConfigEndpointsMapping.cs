using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace GameShell.Server;

/// <summary>Puts the configuration endpoints on a server, with the change feed over the same folder.</summary>
internal static class ConfigEndpointsMapping
{
    /// <summary>
    /// Maps the configuration endpoints over <paramref name="configFolder"/>. Held change-feed requests are answered
    /// as soon as the server begins to stop, so they do not hold the stop up; the feed's watch ends with the server.
    /// </summary>
    /// <returns>The change feed, for a server that reports how many requests it holds.</returns>
    public static ConfigChangeFeed MapConfigEndpoints(this WebApplication app, string configFolder, ConfigFeedLimits limits)
    {
        var feed = new ConfigChangeFeed(new ConfigFolder(configFolder), limits);
        app.Lifetime.ApplicationStopping.Register(feed.Stop);
        app.Lifetime.ApplicationStopped.Register(feed.Dispose);
        var config = new ConfigEndpoints(feed, limits);
        app.MapPost(ConfigEndpoints.ActiveIdPath, config.ActiveConfigId);
        app.MapPost(ConfigEndpoints.ValuesPath, config.Configs);
        app.MapPost(ConfigEndpoints.HostedFetchPath, config.HostedFetch);
        app.MapPost(ConfigEndpoints.HostedChangesPath, config.Changes);
        return feed;
    }
}
