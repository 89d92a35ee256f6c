/*
 * Declares one command that serves three forms, so no option is marked required and the parser
 * alone cannot tell a complete call from a partial one. The action picks the form: --status goes
 * to ReleaseStatusRunner, everything else to ReleaseRunner as a ReleaseOptions. The runner's
 * return value becomes the process exit code.
 */
using System.CommandLine;
using GameShell.Packager.Runners;

namespace GameShell.Packager.Commands;

/// <summary>
/// Declares <c>release --content DIR --res-version N [--percent P] [--halt-at P --min-updates M [--halt-outcomes LIST]]</c>,
/// <c>release --content DIR --halt N</c> and <c>release --status --server URL...</c>; the work is
/// <see cref="ReleaseRunner"/>'s and <see cref="ReleaseStatusRunner"/>'s.
/// </summary>
internal static class ReleaseCommand
{
    public static Command Create(TextWriter output)
    {
        var content = new Option<string?>("--content") { Description = "The content folder of versions side by side ('publish --staged' wrote it)" };
        var resVersion = new Option<int?>("--res-version") { Description = "The published version to change" };
        // Null means not given, while 0 is a real share; unlike publish, no default is filled in
        // before the runner sees it.
        var percent = new Option<double?>("--percent") { Description = "Offer the version to this share of players, 0 to 100 (a halt is lifted)" };
        var halt = new Option<int?>("--halt") { Description = "Stop offering this version to anyone, at once" };
        var haltAt = new Option<double?>("--halt-at") { Description = "With --res-version: the servers stop offering it when the counted outcomes reach this percent of its updates" };
        var minUpdates = new Option<int?>("--min-updates") { Description = "With --halt-at: the least number of updates reported before the rule may fire" };
        var haltOutcomes = new Option<string?>("--halt-outcomes") { Description = "With --halt-at: the outcomes counted, comma-separated (default reverted,failed; also abandoned)" };
        var status = new Option<bool>("--status") { Description = "Print, per version, the share offered and the report counts each server gives" };
        // Both "--server A B" and "--server A --server B" give an array of two.
        var server = new Option<string[]>("--server") { Description = "With --status: an update server's base URL (repeat for each)", AllowMultipleArgumentsPerToken = true };
        var command = new Command("release", "Change the release file of a content folder, or show what the servers report")
        {
            content, resVersion, percent, halt, haltAt, minUpdates, haltOutcomes, status, server,
        };
        command.SetAction(parsed =>
        {
            // Tested first and returning at once, so with --status the values of the change
            // options are not read. Without --server the runner gets an empty array, not null.
            if (parsed.GetValue(status))
                return ReleaseStatusRunner.Run(parsed.GetValue(server) ?? [], output);
            // "reverted, failed," becomes "reverted" and "failed": blanks are trimmed and empty
            // entries dropped. An omitted option stays null, which the runner can tell from a list
            // that came out empty. The outcome names are not checked here.
            var outcomes = parsed.GetValue(haltOutcomes)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return ReleaseRunner.Run(new ReleaseOptions(parsed.GetValue(content), parsed.GetValue(resVersion), parsed.GetValue(percent),
                parsed.GetValue(halt), parsed.GetValue(haltAt), parsed.GetValue(minUpdates), outcomes), output);
        });
        return command;
    }
}
