/*
 * Holds the minimum document lengths, in characters, that the benchmarks run with.
 */
namespace MyJsonSpace.Bench;

internal static class Sizes
{
    public const int OneKiB = 1024;
    public const int TenMiB = 10 * 1024 * 1024;
}
