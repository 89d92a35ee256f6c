using System.Text;
using GameShell.Engine.State;

namespace Game.Hotfix;

public partial class HttpClient
{
    private static readonly ProcessSlot<(ShellSettings Settings, PayloadSubstitutes Substitutes)?> ParsedSubstitutes = new();

    /// <summary>The encoded form of a JSON text (see <see cref="PayloadCodec"/>); "" for null or "".</summary>
    /// <exception cref="InvalidOperationException">The build settings are missing or their substitutes are unusable.</exception>
    public static string GZipCompressString(string? rawString) =>
        string.IsNullOrEmpty(rawString) ? "" : PayloadCodec.Encode(rawString, CurrentSubstitutes());

    /// <summary>The JSON text behind an encoded body; "" for null, "" and every failure. Never throws.</summary>
    public static string GZipDecompressString(string? zippedString)
    {
        if (string.IsNullOrEmpty(zippedString))
            return "";
        try
        {
            return PayloadCodec.Decode(zippedString, CurrentSubstitutes());
        }
        catch (InvalidOperationException e)
        {
            LogUtil.LogError("HttpClient,GZipDecompressString error," + e.Message);
            return "";
        }
    }

    /// <summary>One gzip member of the whole array at level 6. Compressor errors reach the caller.</summary>
    public static byte[] Compress(byte[] rawData) => PayloadCodec.Compress(rawData);

    /// <summary>The content of a whole gzip stream; a damaged or cut-short stream raises an error.</summary>
    public static byte[] Decompress(byte[] zippedData) => PayloadCodec.Decompress(zippedData);

    /// <summary>The UTF-8 bytes of <paramref name="s"/>; null for null or "".</summary>
    public byte[]? GetBytes(string? s) => string.IsNullOrEmpty(s) ? null : Encoding.UTF8.GetBytes(s);

    private static PayloadSubstitutes CurrentSubstitutes()
    {
        var settings = ShellSettings.Current
            ?? throw new InvalidOperationException("the build settings \"" + ShellSettings.RESOURCE_NAME + "\" are missing");
        if (ParsedSubstitutes.Value is { } cached && ReferenceEquals(cached.Settings, settings))
            return cached.Substitutes;
        try
        {
            var substitutes = PayloadSubstitutes.Parse(settings.PayloadSubstitutes);
            ParsedSubstitutes.Value = (settings, substitutes);
            return substitutes;
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }
}
