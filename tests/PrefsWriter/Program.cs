using Rotline.Desktop.Input;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;
using Rotline.Engine.Prefs;

// A child process for the crash tests: saves one of the player's files in a loop until it is killed.
// "PrefsWriter FOLDER" saves the preference store and says "ready" after the first save. "PrefsWriter KIND
// FOLDER" (prefs, settings or input) first loads the file with the game's own loader and says what it found:
// "found COUNTER ok" when the file was whole, held no damage, raised no notice and still had the member the
// test planted that this build does not know; then "saved N" after each save that returned.
if (args.Length == 1)
{
    var store = PreferenceStore.Open(args[0]);
    for (int i = 1; ; i++)
    {
        store.SetInt("Counter", i);
        store.SetString("Payload", Payload(i));
        store.Save();
        if (i == 1)
            Console.WriteLine("ready");
    }
}

string kind = args[0], folder = args[1];
var sink = new MemoryLogSink();
var log = new Log(sink);
string path = Path.Combine(folder, kind switch { "prefs" => PreferenceStore.FileName, "settings" => "settings.json", _ => InputBindings.FileName });
Func<int, bool> save;
int found;
bool whole;
switch (kind)
{
    case "prefs":
        var prefs = PreferenceStore.Open(folder, log);
        found = prefs.GetInt("Counter", 0);
        whole = prefs.Notices.Count == 0 && (found == 0 || prefs.GetString("Payload", "") == Payload(found));
        save = i =>
        {
            prefs.SetInt("Counter", i);
            prefs.SetString("Payload", Payload(i));
            return prefs.Save();
        };
        break;
    case "settings":
        var settings = GameSettings.Load(path, log);
        found = settings.GetInt("Counter", 0);
        whole = settings.Notices.Count == 0 && (found == 0 || settings.GetString("Payload", "") == Payload(found));
        save = i =>
        {
            settings.Set("Counter", i);
            settings.Set("Payload", Payload(i));
            return settings.Save(log);
        };
        break;
    default:
        var bindings = InputBindings.LoadOrCreate(folder, log);
        found = (int)bindings.GamepadLookSpeed;
        whole = bindings.Notices.Count == 0 && (found == 0 || bindings.Buttons["Jump"] is [var key] && key == JumpKey(found));
        save = i =>
        {
            bindings.GamepadLookSpeed = i;
            bindings.Buttons["Jump"] = [JumpKey(i)];
            return bindings.Save(folder, log);
        };
        break;
}
whole &= File.ReadAllText(path).Contains("\"purse\"");
Console.WriteLine($"found {found} {(whole ? "ok" : "damaged")}");
Console.Out.Flush();
for (int i = found + 1; ; i++)
{
    if (save(i))
        Console.WriteLine($"saved {i}");
}

// Long enough that a save takes a while; derived from the counter, so a reader can tell a torn file.
static string Payload(int i) => new((char)('a' + i % 26), 20_000 + i % 5000);

static string JumpKey(int i) => ((char)('A' + i % 26)).ToString();
