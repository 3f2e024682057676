using System.Globalization;
using System.Text.Json;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;

namespace Rotline.Engine.Prefs;

/// <summary>Ints, floats and strings by key, kept between runs of the game.</summary>
/// <remarks>
/// A read returns the caller's default for a key that is absent or holds another type; a set is seen at
/// once by later reads. On disk the store is one JSON file, written atomically: a temporary file in the
/// same folder is flushed to the device and renamed over the old one, then the folder is flushed, so a
/// crash leaves the old file or the new one, never a mix. The world saves a dirty store at the end of a
/// frame (at most every <see cref="SaveInterval"/> seconds of real time), at a scene switch and at quit.
/// A file that cannot be read at all is moved aside with a warning and the game starts from defaults; a
/// damaged entry costs that entry alone, and a copy of the file as it was is kept beside it. Either way
/// <see cref="Notices"/> tells the player in plain words where the file went. Entries of a kind this build
/// does not know, members it does not use and a newer file version are kept on save. A failed save never
/// throws; it is warned about once per kind of failure until a save succeeds again.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string Format = "rotline-prefs";

    /// <summary>The file version this build writes; a file with a higher one keeps its number on save.</summary>
    public const int FileVersion = 1;

    /// <summary>Largest preference file read, in bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Shortest real time between two saves made by the frame loop.</summary>
    public const double SaveInterval = 0.25;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    // Entries of a kind this build does not read, and top-level members it does not use: written back as found.
    private readonly Dictionary<string, JsonElement> _unknown = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, JsonElement>> _extra = new();
    private int _fileVersion = FileVersion;
    private readonly string? _path;
    private Log? _log;
    private bool _dirty;
    private WriteBlock _writeBlock;
    private string? _lastSaveFailure;
    private double _lastSave = double.NegativeInfinity;
    private readonly List<string> _pendingWarnings = new();

    private PreferenceStore(string? path) => _path = path;

    /// <summary>A store that lives only in memory.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder if needed.</summary>
    public static PreferenceStore Open(string folder, Log? log = null)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(Path.Combine(folder, FileName));
        store._log = log;
        PlayerFile.RemoveStaleTemporaries(store._path!);
        store.LoadFromDisk();
        return store;
    }

    /// <summary>The file this store lives in, or null in memory.</summary>
    public string? FilePath => _path;

    public bool IsDirty => _dirty;

    /// <summary>Grows with every change of a value; readers that cache a value compare it to notice changes.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>How many times the store was written to disk.</summary>
    public int SaveCount { get; private set; }

    /// <summary>What the player should be told on screen about the file: it was unreadable or damaged, and where it was kept.</summary>
    public List<string> Notices { get; } = new();

    internal void AttachLog(Log log)
    {
        _log ??= log;
        foreach (var w in _pendingWarnings)
            _log.Warning(w);
        _pendingWarnings.Clear();
    }

    // ----- reads and writes -----

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0f, null));

    /// <summary>Stores a finite float; NaN or an infinity is refused with a warning and the key keeps its old value.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Warn($"Preference '{key}' was not set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers are stored; it keeps its old value.");
            return;
        }
        Put(key, new PrefValue(PrefKind.Float, 0, value, null));
    }

    public void SetString(string key, string value) =>
        Put(key, new PrefValue(PrefKind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | _unknown.Remove(key))
        {
            _dirty = true;
            Version++;
        }
    }

    /// <summary>Deletes every key; later reads return their defaults.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _unknown.Clear();
        _dirty = true;
        Version++;
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _unknown.Remove(key);
        _values[key] = value;
        _dirty = true;
        Version++;
    }

    // ----- disk -----

    internal void SaveIfDue(double unscaledNow)
    {
        if (!_dirty || _path == null || unscaledNow - _lastSave < SaveInterval)
            return;
        _lastSave = unscaledNow;
        Save();
    }

    /// <summary>Writes the store to disk now if it changed; a failure is logged (once until a save succeeds) and the store stays dirty.</summary>
    public bool Save()
    {
        if (!_dirty || _path == null)
            return true;
        switch (_writeBlock)
        {
            case WriteBlock.Unmovable:
                return Failed("blocked", $"Preferences not saved: '{_path}' could not be read or moved aside, and it is not overwritten.");
        }
        try
        {
            WriteAtomically(_path, Serialize());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the disk or the values do, a save must not leave the frame loop or the quit.
            return Failed(e.GetType().FullName!, $"Preferences could not be saved to '{_path}': {e.Message}");
        }
        _dirty = false;
        _lastSaveFailure = null;
        SaveCount++;
        return true;
    }

    private bool Failed(string kind, string message)
    {
        if (_lastSaveFailure != kind)
            Warn(message);
        _lastSaveFailure = kind;
        return false;
    }

    /// <summary>The store as its file would hold it now, for a recorded session to start from the same progress.</summary>
    public byte[] Snapshot() => Serialize();

    internal byte[] Serialize()
    {
        var output = new MemoryStream();
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Math.Max(_fileVersion, FileVersion));
            w.WriteStartObject("entries");
            foreach (var key in _values.Keys.Concat(_unknown.Keys).Order(StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                if (_unknown.TryGetValue(key, out var kept))
                {
                    kept.WriteTo(w);
                    continue;
                }
                var v = _values[key];
                w.WriteStartObject();
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    case PrefKind.Float: w.WriteNumber("float", v.Float); break;
                    default: w.WriteString("string", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            foreach (var (name, value) in _extra)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return output.ToArray();
    }

    private void LoadFromDisk()
    {
        if (_path == null)
            return;
        var read = PlayerFile.Read(_path, MaxFileBytes);
        if (read.State == PlayerFileState.Missing)
            return;
        if (read.State == PlayerFileState.Unreadable)
        {
            MoveAside(read.Problem!);
            return;
        }
        var damaged = new List<string>();
        try
        {
            Parse(read.Bytes, damaged);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _values.Clear();
            _unknown.Clear();
            _extra.Clear();
            MoveAside(e.Message);
            return;
        }
        if (damaged.Count == 0)
            return;
        foreach (var d in damaged)
            Warn($"Preferences '{_path}': {d}; it reads its default.");
        if (PlayerFile.KeepCopy(_path, read.Raw, out string? problem) is string copy)
        {
            _dirty = true; // the next save writes the file without the damaged entries, so they are put aside once
            Notices.Add($"Part of your saved progress could not be read ({Entries(damaged.Count)}) and starts again from nothing; the rest was loaded. The file as it was is kept in {copy}");
            Warn($"Preferences '{_path}': a copy of the file as it was is kept in '{copy}'.");
        }
        else
        {
            _writeBlock = WriteBlock.Unmovable;
            _lastSaveFailure = "blocked";
            Notices.Add($"Part of your saved progress could not be read, and no copy of it could be kept, so nothing is saved over {_path} while the game runs");
            Warn($"Preferences '{_path}': no copy of the damaged file could be kept ({problem}); it is not overwritten.");
        }
    }

    private static string Entries(int n) => n == 1 ? "1 entry" : $"{n} entries";

    private void MoveAside(string why)
    {
        if (PlayerFile.KeepAside(_path!, out string? problem) is string aside)
        {
            Notices.Add($"Your saved progress could not be read, so the game starts from the beginning. The old file is kept in {aside}");
            Warn($"Preferences file was unreadable ({why}); it was moved to '{aside}' and the game starts from defaults.");
            return;
        }
        _writeBlock = WriteBlock.Unmovable;
        _lastSaveFailure = "blocked";
        Notices.Add($"Your saved progress could not be read and could not be set aside, so nothing is saved over {_path} while the game runs");
        Warn($"Preferences file was unreadable ({why}) and could not be moved aside ({problem}); defaults are used and it is left as it is.");
    }

    // A file that is not a preferences file at all throws; anything else damaged costs that part alone and is
    // named in damaged. Entries of a kind this build does not know, and top-level members it does not use,
    // are kept as they are for the next save.
    private void Parse(byte[] bytes, List<string> damaged)
    {
        var root = JsonEntries.Parse(bytes, "entries");
        damaged.AddRange(root.Damaged);
        var members = root.Members.ToDictionary(m => m.Key, m => m.Value, StringComparer.Ordinal);
        if (!members.TryGetValue("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new InvalidDataException("not a preferences file");
        if (members.TryGetValue("version", out var v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _fileVersion)))
        {
            damaged.Add($"the version {JsonEntries.Shown(v)} is not a whole number, so the file is read as version {FileVersion}");
            _fileVersion = FileVersion;
        }
        foreach (var (name, value) in root.Members)
            if (name is not ("format" or "version" or "entries"))
                _extra.Add(new(name, value));
        if (!members.TryGetValue("entries", out var entries))
            return;
        if (entries.ValueKind != JsonValueKind.Object)
        {
            damaged.Add($"'entries' holds {JsonEntries.Shown(entries)}, not a list of entries");
            return;
        }
        var list = JsonEntries.Of(entries, "");
        damaged.AddRange(list.Damaged.Select(d => "entry " + d));
        foreach (var (key, o) in list.Members)
        {
            if (ReadEntry(key, o) is string damage)
                damaged.Add($"entry '{key}' {damage}");
        }
    }

    // Null when the entry was taken (as a value, or kept unread for a kind this build does not know), else what is wrong with it.
    private string? ReadEntry(string key, JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object)
            return $"holds {JsonEntries.Shown(o)}, not a kind and a value";
        int fields = 0, known = 0;
        string kind = "";
        JsonElement value = default;
        foreach (var f in o.EnumerateObject())
        {
            fields++;
            if (f.Name is "int" or "float" or "string")
            {
                known++;
                (kind, value) = (f.Name, f.Value);
            }
        }
        if (known == 0 && fields > 0)
        {
            _unknown[key] = o;
            return null;
        }
        if (fields != 1)
            return $"holds {JsonEntries.Shown(o)}, not one kind and one value";
        switch (kind)
        {
            case "int" when value.ValueKind == JsonValueKind.Number:
                if (!value.TryGetInt32(out int i))
                    return $"holds {value.GetRawText()}, which is not a 32-bit whole number";
                _values[key] = new PrefValue(PrefKind.Int, i, 0f, null);
                return null;
            case "float" when value.ValueKind == JsonValueKind.Number:
                if (!value.TryGetDouble(out double d) || Math.Abs(d) > float.MaxValue)
                    return $"holds {value.GetRawText()}, which is outside the float range";
                _values[key] = new PrefValue(PrefKind.Float, 0, (float)d, null);
                return null;
            case "string" when value.ValueKind == JsonValueKind.String:
                _values[key] = new PrefValue(PrefKind.String, 0, 0f, value.GetString());
                return null;
            default:
                return value.ValueKind == JsonValueKind.Null
                    ? $"holds no {kind} (null, or a number that is not one)"
                    : $"holds {value.ValueKind.ToString().ToLowerInvariant()} {JsonEntries.Shown(value)} where {kind} belongs";
        }
    }

    /// <summary>Temporary file in the same folder, flushed to the device, renamed over the target, folder flushed.</summary>
    internal static void WriteAtomically(string path, byte[] contents) => PlayerFile.Write(path, contents);

    private void Warn(string message)
    {
        if (_log != null)
            _log.Warning(message);
        else
            _pendingWarnings.Add(message);
    }

    private enum WriteBlock : byte
    {
        None,
        Unmovable,
    }

    private enum PrefKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
}

/// <summary>The data folder of an application: checking that it can be used, and the platform's usual place for it.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder if needed and checks that files can be written in it; null when it is usable, else why not.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            // A relative folder would land wherever the game was started from (no home folder known).
            if (!Path.IsPathRooted(folder))
                return "it is not an absolute path (is the home folder unknown? name one with --data-dir DIR)";
            if (File.Exists(folder) || (Path.Exists(folder) && !Directory.Exists(folder)))
                return "it is not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"it cannot be created or written ({e.Message})";
        }
    }

    /// <summary>The per-user data folder for an application, where this platform keeps a program's own files:
    /// the roaming application data on Windows, Application Support on macOS, the XDG data folder elsewhere.</summary>
    public static string ForApplication(string name) => ForApplication(name, UserFolders.Current(), Directory.Exists);

    /// <summary><see cref="ForApplication(string)"/> for the given platform and folders; the folder earlier builds used
    /// (the local application data on Windows, the XDG folder on macOS) is kept while it exists and the usual one does not,
    /// so a player's progress is never left behind.</summary>
    public static string ForApplication(string name, UserFolders folders, Func<string, bool> exists)
    {
        var xdg = !string.IsNullOrWhiteSpace(folders.XdgDataHome) && Path.IsPathRooted(folders.XdgDataHome)
            ? Path.Combine(folders.XdgDataHome, name.ToLowerInvariant())
            : Path.Combine(folders.Home, ".local", "share", name.ToLowerInvariant());
        switch (folders.System)
        {
            case UserSystem.Windows:
                return Usual(Path.Combine(folders.RoamingAppData is { Length: > 0 } roaming ? roaming : folders.Home, name),
                    folders.LocalAppData is { Length: > 0 } local ? Path.Combine(local, name) : null, exists);
            case UserSystem.MacOS:
                return Usual(Path.Combine(folders.Home, "Library", "Application Support", name), xdg, exists);
            default:
                return xdg;
        }
    }

    private static string Usual(string usual, string? earlier, Func<string, bool> exists) =>
        earlier != null && !exists(usual) && exists(earlier) ? earlier : usual;
}

/// <summary>The operating systems whose data folders differ.</summary>
public enum UserSystem { Linux, Windows, MacOS }

/// <summary>The user's folders a data folder is chosen from.</summary>
public sealed record UserFolders(UserSystem System, string Home, string? RoamingAppData = null, string? LocalAppData = null, string? XdgDataHome = null)
{
    /// <summary>This process's system and folders.</summary>
    public static UserFolders Current() => new(
        OperatingSystem.IsWindows() ? UserSystem.Windows : OperatingSystem.IsMacOS() ? UserSystem.MacOS : UserSystem.Linux,
        // Not verified: a home folder not made yet is still the player's, and is created with the data folder.
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
}
