using System.Globalization;

namespace Game.Hotfix;

/// <summary>
/// A numeric setting as it is used: its value when the rule holds, else its default with an error line that names
/// the setting, so a wrong figure in the settings file never leaves a wait without its bound.
/// </summary>
internal static class SettingValue
{
    /// <summary>
    /// <paramref name="value"/> when <paramref name="isUsable"/> holds for it; otherwise <paramref name="fallback"/>,
    /// after the error line "<paramref name="owner"/>,<paramref name="name"/> is not <paramref name="rule"/>:value,used:fallback".
    /// </summary>
    public static T Checked<T>(T value, T fallback, Func<T, bool> isUsable, string owner, string name, string rule)
        where T : IFormattable
    {
        if (isUsable(value))
            return value;
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "{0},{1} is not {2}:{3},used:{4}", owner, name, rule, value, fallback));
        return fallback;
    }
}
