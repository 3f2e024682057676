using Rotline.Engine.Prefs;

// Saves ever-changing preferences as fast as it can until it is killed.
// Each save writes a counter and a payload derived from it, so a reader can tell a torn file.
var store = PreferenceStore.Open(args[0]);
for (int i = 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Payload", new string((char)('a' + i % 26), 20_000 + i % 5000));
    store.Save();
    if (i == 1)
        Console.WriteLine("ready");
}
