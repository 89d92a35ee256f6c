using System.Collections;
using System.Globalization;
using System.Text;

namespace RemoteConfig;

/// <summary>Turns a default table of boxed values into the text values a configuration version holds.</summary>
public static class RemoteConfigUtil
{
    /// <summary>
    /// A new map holding every entry of <paramref name="oldMap"/> as text, in its enumeration order: texts as they
    /// are, byte sequences decoded as UTF-8, other collections as their elements' invariant texts run together, and
    /// anything else as its invariant text (true gives "True", 0.5 gives "0.5", null gives ""). A later entry with an
    /// equal key overwrites an earlier one.
    /// </summary>
    public static Dictionary<string, string> ConvertDictionaryToMap(IDictionary<string, object> oldMap)
    {
        ArgumentNullException.ThrowIfNull(oldMap);
        var map = new Dictionary<string, string>();
        foreach (var (key, value) in oldMap)
            map[key] = ToText(value);
        return map;
    }

    private static string ToText(object? value) => value switch
    {
        string text => text,
        IEnumerable<byte> bytes => Encoding.UTF8.GetString([.. bytes]),
        IEnumerable items => string.Concat(items.Cast<object?>().Select(item => Convert.ToString(item, CultureInfo.InvariantCulture))),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
