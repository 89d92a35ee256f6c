using System.Globalization;
using GameShell.Engine.Preferences;

// Writes "key{i}" = i (and a text beside it) into a preference store over the named back end in the given folder,
// printing "ack {i}" after each set has returned, until it is killed or has written a million keys.
if (args is not [var backend, var folder])
{
    Console.Error.WriteLine("usage: PreferenceWriter BACKEND FOLDER");
    return 2;
}

IPreferenceBackendFactory? backends = backend switch
{
    "sqlite" => new SqlitePreferenceFile(Path.Combine(folder, PreferenceStore.FileName), TimeProvider.System,
        SqlitePreferenceFile.DefaultLockWaitSeconds),
    _ => null,
};
if (backends is null)
{
    Console.Error.WriteLine("unknown back end: " + backend);
    return 2;
}

using var store = new PreferenceStore(backends, TimeProvider.System);
Console.WriteLine("ready");
for (var i = 0; i < 1_000_000; i++)
{
    var key = "key" + i.ToString(CultureInfo.InvariantCulture);
    if (!store.SetInt(key, i) || !store.SetText("text" + key, "value " + i.ToString(CultureInfo.InvariantCulture)))
        return 1;
    Console.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
}
return 0;
