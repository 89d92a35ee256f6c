using Xunit;

namespace GameShell.Tests.Support;

/// <summary>Checks of a screenshot's colours, with room for how the window draws and blends.</summary>
public static class PixelAssert
{
    /// <summary>Fails unless each channel of <paramref name="actual"/> is within 10 of <paramref name="expected"/>.</summary>
    public static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string where) =>
        Assert.True(IsNear(expected, actual), $"{where}: expected about {expected}, got {actual}");

    /// <summary>True when each channel of <paramref name="actual"/> is within 10 of <paramref name="expected"/>.</summary>
    public static bool IsNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B))) <= 10;
}
