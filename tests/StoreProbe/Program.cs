using System.Diagnostics;
using System.Globalization;
using VireoEngine;

// Saves the given values into a persistent folder, then kills its own process at once, so the caller
// can check that a save survives a crash that follows it immediately.
// Usage: StoreProbe <persistent folder> [file:NAME] [string:KEY=TEXT] [bool:KEY=true] [long:KEY=N] [pref:KEY=TEXT] [prefint:KEY=N]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreProbe <persistent folder> op...");
    return 2;
}

using var world = new World();
world.App.PersistentDataPath = args[0];
EngineLog.ConsoleEnabled = false;
string? file = null;
bool prefs = false;
foreach (string op in args.Skip(1))
{
    int colon = op.IndexOf(':');
    string kind = op[..colon];
    string rest = op[(colon + 1)..];
    if (kind == "file")
    {
        file = rest;
        continue;
    }
    int eq = rest.IndexOf('=');
    string key = rest[..eq];
    string value = rest[(eq + 1)..];
    switch (kind)
    {
        case "string": SaveFiles.Save(key, value, file); break;
        case "bool": SaveFiles.Save(key, bool.Parse(value), file); break;
        case "long": SaveFiles.Save(key, long.Parse(value, CultureInfo.InvariantCulture), file); break;
        case "pref": Preferences.SetString(key, value); prefs = true; break;
        case "prefint": Preferences.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); prefs = true; break;
        default:
            Console.Error.WriteLine("unknown op " + op);
            return 2;
    }
}
if (prefs)
    Preferences.Save();
Console.Out.WriteLine("saved");
Console.Out.Flush();
Process.GetCurrentProcess().Kill();
return 0;
