using System.Globalization;

namespace Game.Hotfix;

/// <summary>Build flags and two small helpers: dotted-version comparison and download-size text.</summary>
public static partial class Util
{
    public const string EMPTY_STRING = "";

    /// <summary>The simple name of the main game assembly, the same as <see cref="PathTool.HOT_FIX_DLL_NAME"/>.</summary>
    public const string HOT_FIX_ASSEMBLY_NAME = PathTool.HOT_FIX_DLL_NAME;

    public static bool IsEditor => BuildFlags.Current.IsEditor;

    public static bool IsAndroid => BuildFlags.Current.IsAndroid;

    public static bool IsIos => BuildFlags.Current.IsIos;

    public static bool IsWebGL => BuildFlags.Current.IsWebGL;

    public static bool IsWX_MINIGAME => BuildFlags.Current.IsWX_MINIGAME;

    /// <summary>Whether the persisted hot-update manifest is honoured.</summary>
    public static bool IsHotFixEnable => BuildFlags.Current.IsHotFixEnable;

    /// <summary>Whether the update check and assembly loading run at start.</summary>
    public static bool IsResourceUpdateEnable => BuildFlags.Current.IsResourceUpdateEnable;

    public static bool IsHotCodeEnable => BuildFlags.Current.IsHotCodeEnable;

    /// <summary>
    /// Compares dotted version texts part by part as integers: 1, 0 or -1. Missing or unparsable parts count as 0;
    /// an empty text is lower than any non-empty one.
    /// </summary>
    public static int CompareVersionStr(string? str1, string? str2)
    {
        var empty1 = string.IsNullOrEmpty(str1);
        var empty2 = string.IsNullOrEmpty(str2);
        if (empty1 || empty2)
            return empty1 == empty2 ? 0 : empty1 ? -1 : 1;
        var parts1 = str1!.Split('.');
        var parts2 = str2!.Split('.');
        var n = Math.Max(parts1.Length, parts2.Length);
        for (var i = 0; i < n; i++)
        {
            var a = PartValue(parts1, i);
            var b = PartValue(parts2, i);
            if (a > b)
                return 1;
            if (a < b)
                return -1;
        }
        return 0;
    }

    /// <summary>Up to 1 MiB inclusive: kibibytes with one decimal and "K"; above: mebibytes and "M".</summary>
    public static string ToDownLoadSize(ulong size) =>
        size <= 1048576
            ? (size / 1024f).ToString("F1", CultureInfo.InvariantCulture) + "K"
            : (size / 1048576f).ToString("F1", CultureInfo.InvariantCulture) + "M";

    private static int PartValue(string[] parts, int index) =>
        index < parts.Length && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : 0;
}
