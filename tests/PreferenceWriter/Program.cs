using System.Globalization;
using GameShell.Engine.Preferences;

// Writes "key{i}" = i (and a text beside it) into the preference store in the folder given as the only argument,
// printing "ack {i}" after each set has returned, until it is killed or has written a million keys.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PreferenceWriter FOLDER");
    return 2;
}

using var store = PreferenceStore.Open(args[0]);
Console.WriteLine("ready");
for (var i = 0; i < 1_000_000; i++)
{
    var key = "key" + i.ToString(CultureInfo.InvariantCulture);
    if (!store.SetInt(key, i) || !store.SetText("text" + key, "value " + i.ToString(CultureInfo.InvariantCulture)))
        return 1;
    Console.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
}
return 0;
