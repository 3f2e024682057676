using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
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
/// A file that cannot be parsed is moved aside with a warning and the game starts from defaults; an entry
/// whose number does not fit its type is dropped alone. A file written by a newer version of the game is
/// left untouched: the game runs on defaults in memory and saves nothing over it. A failed save never
/// throws; it is warned about once per kind of failure until a save succeeds again.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string Format = "rotline-prefs";

    /// <summary>The file version this build writes; a file with a higher one is left alone.</summary>
    public const int FileVersion = 1;

    /// <summary>Largest preference file read, in bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Shortest real time between two saves made by the frame loop.</summary>
    public const double SaveInterval = 0.25;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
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
        RemoveStaleTemporaries(folder);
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
        if (_values.Remove(key))
        {
            _dirty = true;
            Version++;
        }
    }

    /// <summary>Deletes every key; later reads return their defaults.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
        Version++;
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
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
            case WriteBlock.Newer:
                return Failed("newer", $"Preferences not saved: '{_path}' was written by a newer version of the game and is not overwritten.");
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

    internal byte[] Serialize()
    {
        var entries = new JsonObject();
        foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            entries[key] = v.Kind switch
            {
                PrefKind.Int => new JsonObject { ["int"] = v.Int },
                PrefKind.Float => new JsonObject { ["float"] = v.Float },
                _ => new JsonObject { ["string"] = v.String },
            };
        }
        var root = new JsonObject { ["format"] = Format, ["version"] = FileVersion, ["entries"] = entries };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private void LoadFromDisk()
    {
        if (_path == null || !Path.Exists(_path))
            return;
        try
        {
            var bytes = RegularFile.ReadAllBytes(_path, MaxFileBytes);
            var damaged = new List<string>();
            int version = Parse(bytes, _values, damaged);
            damaged.ForEach(Warn);
            if (version > FileVersion)
            {
                _values.Clear();
                _writeBlock = WriteBlock.Newer;
                _lastSaveFailure = "newer"; // told here once; saves stay quiet about it
                Warn($"Preferences file '{_path}' was written by a newer version of the game (file version {version}, this one reads {FileVersion}); it is left untouched, the game runs on defaults and saves nothing over it.");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string why)
    {
        string aside = $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{n}";
        try
        {
            File.Move(_path!, aside);
            Warn($"Preferences file was unreadable ({why}); it was moved to '{aside}' and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeBlock = WriteBlock.Unmovable;
            _lastSaveFailure = "blocked";
            Warn($"Preferences file was unreadable ({why}) and could not be moved aside ({e.Message}); defaults are used and it is left as it is.");
        }
    }

    // Returns the file's version. A broken file throws; an entry whose number does not fit its type is
    // left out and named in damaged, so one bad value costs that key alone.
    private static int Parse(byte[] bytes, Dictionary<string, PrefValue> into, List<string> damaged)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the top level is not an object");
        RefuseDuplicates(root, "the top level");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new InvalidDataException("not a preferences file");
        int version = FileVersion;
        if (root.TryGetProperty("version", out var v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out version)))
            throw new InvalidDataException("the version is not a whole number");
        if (version > FileVersion)
            return version;
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no entries");
        RefuseDuplicates(entries, "the entries");
        foreach (var entry in entries.EnumerateObject())
        {
            string key = entry.Name;
            var o = entry.Value;
            if (o.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"entry '{key}' is malformed");
            using var fields = o.EnumerateObject();
            if (!fields.MoveNext())
                throw new InvalidDataException($"entry '{key}' is malformed");
            var (kind, value) = (fields.Current.Name, fields.Current.Value);
            if (fields.MoveNext())
                throw new InvalidDataException($"entry '{key}' is malformed");
            switch (kind)
            {
                case "int" when value.ValueKind == JsonValueKind.Number:
                    if (value.TryGetInt32(out int i))
                        into[key] = new PrefValue(PrefKind.Int, i, 0f, null);
                    else
                        damaged.Add($"Preferences entry '{key}' holds {value.GetRawText()}, which is not a 32-bit whole number; the key reads its default.");
                    break;
                case "float" when value.ValueKind == JsonValueKind.Number:
                    if (value.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
                        into[key] = new PrefValue(PrefKind.Float, 0, (float)d, null);
                    else
                        damaged.Add($"Preferences entry '{key}' holds {value.GetRawText()}, which is outside the float range; the key reads its default.");
                    break;
                case "string" when value.ValueKind == JsonValueKind.String:
                    into[key] = new PrefValue(PrefKind.String, 0, 0f, value.GetString());
                    break;
                case "int" or "float" or "string":
                    throw new InvalidDataException($"entry '{key}' holds {value.ValueKind.ToString().ToLowerInvariant()} where {kind} belongs");
                default:
                    throw new InvalidDataException($"entry '{key}' has unknown type '{kind}'");
            }
        }
        return version;
    }

    private static void RefuseDuplicates(JsonElement obj, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name))
                throw new InvalidDataException($"'{p.Name}' appears twice in {where}");
    }

    /// <summary>Temporary file in the same folder, flushed to the device, renamed over the target, folder flushed.</summary>
    internal static void WriteAtomically(string path, byte[] contents)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
    }

    // A writer killed between creating and renaming its temporary file leaves it behind.
    private static void RemoveStaleTemporaries(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, $".{FileName}.*.tmp"))
            TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return; // a rename is durable there once the file was flushed
        int fd = Native.open(folder, Native.O_RDONLY | Native.O_DIRECTORY);
        if (fd < 0)
            return;
        Native.fsync(fd);
        Native.close(fd);
    }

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
        Newer,
    }

    private enum PrefKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);

    private static class Native
    {
        public const int O_RDONLY = 0;
        public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>The data folder of an application: checking that it can be used, and the platform's usual place for it.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder if needed and checks that files can be written in it; null when it is usable, else why not.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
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

    /// <summary>The per-user data folder for an application: %LOCALAPPDATA%\<paramref name="name"/> on Windows,
    /// else $XDG_DATA_HOME/<paramref name="name"/> (lower case), else ~/.local/share/<paramref name="name"/>.</summary>
    public static string ForApplication(string name)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), name);
        var lower = name.ToLowerInvariant();
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, lower);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", lower);
    }
}
