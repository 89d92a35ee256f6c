namespace GameShell.Demo;

/// <summary>What the demo was asked to do.</summary>
/// <param name="Offline">Run with the server down: the launcher starts from the packed v1 after the check's time-out.</param>
/// <param name="DataDir">The launcher's persistent data folder; null takes the demo's own (artifacts/demo/data).</param>
/// <param name="LauncherArguments">Passed on to the launcher as they are (--exit-on-first-scene, --screenshot, --at-frame, --frames).</param>
/// <param name="Rollout">Publish v1 fully released and v2 beside it offered to this percent of players; null publishes v2 alone.</param>
internal sealed record DemoOptions(bool Offline, string? DataDir, IReadOnlyList<string> LauncherArguments, double? Rollout = null);
