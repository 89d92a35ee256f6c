using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace RemoteConfig;

/// <summary>One setting's value as UTF-8 bytes, with typed views that parse it afresh on each read.</summary>
public partial struct ConfigValue
{
    /// <summary>Stores <paramref name="data"/> unchanged.</summary>
    public ConfigValue(byte[] data) => Data = data;

    /// <summary>The value as UTF-8 bytes.</summary>
    public byte[] Data { get; set; }

    /// <summary><see cref="Data"/> decoded as UTF-8 ("" for no bytes).</summary>
    public readonly string StringValue => Data is null ? "" : Encoding.UTF8.GetString(Data);

    public readonly byte[] ByteArrayValue => Data;

    /// <summary>A decimal integer that fits 64 bits (invariant culture, sign and surrounding white space allowed).</summary>
    /// <exception cref="FormatException">The text is no integer, the empty text included.</exception>
    /// <exception cref="OverflowException">The integer does not fit 64 bits.</exception>
    public readonly long LongValue => long.Parse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>A floating-point number (invariant culture: "." as decimal point, commas as group separators).</summary>
    /// <exception cref="FormatException">The text is no number.</exception>
    public readonly double DoubleValue =>
        double.Parse(StringValue, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>True for 1, true, t, yes, y, on; false for 0, false, f, no, n, off and the empty text; any letter case.</summary>
    /// <exception cref="FormatException">The text is neither.</exception>
    public readonly bool BooleanValue
    {
        get
        {
            var text = StringValue;
            if (TruePattern().IsMatch(text))
                return true;
            if (FalsePattern().IsMatch(text))
                return false;
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "ConfigValue '{0}' is not a boolean value", text));
        }
    }

    [GeneratedRegex("^(1|true|t|yes|y|on)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TruePattern();

    [GeneratedRegex("^(0|false|f|no|n|off|)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FalsePattern();
}
