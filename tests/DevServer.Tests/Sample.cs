namespace DevServer.Tests;

internal static class Sample
{
    /// <summary>Random bytes that are the same for the same seed.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
