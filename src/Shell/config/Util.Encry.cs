namespace Game.Hotfix;

public static partial class Util
{
    /// <summary>The length of the scramble key of the game assemblies.</summary>
    public const int SCRAMBLE_KEY_LENGTH = 32;

    /// <summary>
    /// Scrambles or descrambles (the same operation) <paramref name="buffer"/> in place from <paramref name="startIndex"/>
    /// to its end with the build setting <see cref="ShellSettings.ScrambleKey"/>, and returns the same array.
    /// </summary>
    /// <exception cref="InvalidOperationException">The settings are missing or their key is not usable.</exception>
    public static byte[] Encry(byte[] buffer, int startIndex) =>
        Encry(buffer, startIndex, ShellSettings.Current?.ScrambleKey
            ?? throw new InvalidOperationException("Util,Encry,no build settings: the scramble key is a setting of \"" + ShellSettings.RESOURCE_NAME + "\""));

    /// <summary>
    /// Combines every byte from <paramref name="startIndex"/> on by exclusive-or with the low 8 bits of key character
    /// number (index mod 32); the key index is the byte's absolute position. Applying it twice restores the input.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not <see cref="SCRAMBLE_KEY_LENGTH"/> ASCII characters.</exception>
    public static byte[] Encry(byte[] buffer, int startIndex, string key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(startIndex, buffer.Length);
        if (WhyUnusableScrambleKey(key) is { } problem)
            throw new ArgumentException("Util,Encry," + problem, nameof(key));
        for (var i = startIndex; i < buffer.Length; i++)
            buffer[i] ^= (byte)key[i % SCRAMBLE_KEY_LENGTH];
        return buffer;
    }

    /// <summary>Why a text cannot be the scramble key, or null when it can.</summary>
    public static string? WhyUnusableScrambleKey(string? key) =>
        key is null || key.Length != SCRAMBLE_KEY_LENGTH
            ? $"the scramble key must be {SCRAMBLE_KEY_LENGTH} characters, not {key?.Length ?? 0}"
            : key.Any(c => c is < ' ' or > '~') ? "the scramble key must be printable ASCII characters" : null;
}
