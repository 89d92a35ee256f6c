using System.Diagnostics;
using GameShell.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace GameShell.UpdateServer;

/// <summary>
/// The Prometheus series at "/metrics": requests by endpoint and status, their latency, checks by the resource
/// version answered, and content bytes sent. Endpoints are named from a fixed list, never from the raw path, so a
/// scanner cannot grow the series without bound.
/// </summary>
internal static class ServerMetrics
{
    public const string MetricsPath = "/metrics";

    private static readonly Counter Requests = Metrics.CreateCounter("updateserver_requests_total", "Requests answered, by endpoint and status.",
        new CounterConfiguration { LabelNames = ["endpoint", "status"] });

    private static readonly Histogram Latency = Metrics.CreateHistogram("updateserver_request_duration_seconds", "Time to answer a request, by endpoint.",
        new HistogramConfiguration { LabelNames = ["endpoint"], Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });

    private static readonly Counter Checks = Metrics.CreateCounter("updateserver_checks_total", "Update checks answered, by the resource version answered.",
        new CounterConfiguration { LabelNames = ["res_version"] });

    private static readonly Counter ContentBytes = Metrics.CreateCounter("updateserver_content_bytes_total", "Bytes of content files sent (the lengths announced).");

    private static readonly Gauge HeldChanges = Metrics.CreateGauge("updateserver_config_feed_held", "Change-feed requests held now.");

    public static void UseServerMetrics(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                Record(context, Stopwatch.GetElapsedTime(started));
            }
        });
        app.MapMetrics(MetricsPath);
    }

    /// <summary>Reports how many change-feed requests <paramref name="feed"/> holds, read at each scrape.</summary>
    public static void CountHeldChanges(ConfigChangeFeed feed) => Metrics.DefaultRegistry.AddBeforeCollectCallback(() => HeldChanges.Set(feed.Waiters));

    private static void Record(HttpContext context, TimeSpan elapsed)
    {
        var endpoint = EndpointName(context.Request.Path);
        var status = context.Response.StatusCode;
        Requests.WithLabels(endpoint, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        Latency.WithLabels(endpoint).Observe(elapsed.TotalSeconds);
        if (context.Items.TryGetValue(UpdateEndpoints.AnsweredResVersionKey, out var version))
            Checks.WithLabels(version as string ?? "none").Inc();
        if (endpoint == "content" && HttpMethods.IsGet(context.Request.Method) && status is >= 200 and < 300)
            ContentBytes.Inc(context.Response.ContentLength ?? 0);
    }

    private static string EndpointName(PathString path) => path.Value switch
    {
        UpdateEndpoints.RouterPath => "router",
        UpdateEndpoints.UpdateCheckPath => "check",
        ConfigEndpoints.ActiveIdPath or ConfigEndpoints.ValuesPath or ConfigEndpoints.HostedFetchPath => "config",
        // Held for up to a minute by design, so kept apart from the latency of the others.
        ConfigEndpoints.HostedChangesPath => "config_changes",
        Health.AlivePath => "healthz",
        Health.ReadyPath => "readyz",
        MetricsPath => "metrics",
        _ when path.StartsWithSegments(UpdateEndpoints.ContentPath) => "content",
        _ => "other",
    };
}
