namespace Game.Hotfix;

/// <summary>
/// The characters that replace "+", "/" and "=" of standard Base64 in encoded message bodies. They must be three
/// distinct printable ASCII characters that are neither letters, digits, Base64 symbols, nor characters that JSON or
/// the response reader treat specially (double quote, backslash).
/// </summary>
public readonly record struct PayloadSubstitutes(char Plus, char Slash, char Padding)
{
    /// <summary>Reads the three characters from a setting text such as "-_.".</summary>
    /// <exception cref="FormatException">The text is not three allowed, distinct characters.</exception>
    public static PayloadSubstitutes Parse(string? setting)
    {
        if (setting is not { Length: 3 } || setting.Distinct().Count() != 3 || !setting.All(IsAllowed))
        {
            throw new FormatException(
                "The payload substitutes must be three distinct printable ASCII characters other than letters, digits, "
                + "'+', '/', '=', '\"' and '\\'; the setting holds \"" + setting + "\".");
        }
        return new PayloadSubstitutes(setting[0], setting[1], setting[2]);
    }

    private static bool IsAllowed(char c) =>
        c is > ' ' and < (char)127 && !char.IsAsciiLetterOrDigit(c) && c is not ('+' or '/' or '=' or '"' or '\\');
}
