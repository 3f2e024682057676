using System.Text.Json;
using Rotline.Engine.Diagnostics;

namespace Rotline.Engine.Platform;

/// <summary>Settings read from a JSON file of string keys: the player's choices, store links, identifiers, local stand-ins for remote values.</summary>
/// <remarks>
/// Keys are flat strings ("graphics.quality", "remote.AdPriority0"). A value that is missing or of the
/// wrong type reads as the caller's default; every key is written back as found, whether this build reads
/// it or not. A file that cannot be read is moved aside and the game runs on defaults; a damaged entry costs
/// itself alone, and a copy of the file as it was is kept. <see cref="Notices"/> tells the player either way.
/// </remarks>
public sealed class GameSettings
{
    /// <summary>Largest settings file read, in bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public GameSettings() { }

    /// <summary>The file these settings were read from and <see cref="Save"/> writes, or null for settings kept in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Whether the file could not be read nor set aside: then it is never written over, so a hand-edited file with a typo is not lost.</summary>
    public bool Unreadable { get; private set; }

    /// <summary>What the player should be told on screen about the file.</summary>
    public List<string> Notices { get; } = new();

    public static GameSettings Load(string path, Log? log = null)
    {
        var settings = new GameSettings { FilePath = path };
        PlayerFile.RemoveStaleTemporaries(path);
        var read = PlayerFile.Read(path, MaxFileBytes);
        if (read.State == PlayerFileState.Missing)
            return settings;
        JsonEntries? entries = null;
        string? problem = read.Problem;
        if (read.State == PlayerFileState.Read)
        {
            try
            {
                entries = JsonEntries.Parse(read.Bytes);
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        if (entries == null)
        {
            settings.SetAside(problem!, log);
            return settings;
        }
        foreach (var (key, value) in entries.Members)
            settings._values[key] = value;
        if (entries.Damaged.Count > 0)
        {
            foreach (var d in entries.Damaged)
                log?.Warning($"Settings file '{path}': {d}; it reads its default.");
            if (PlayerFile.KeepCopy(path, read.Raw, out string? copyProblem) is string copy)
            {
                settings.Notices.Add($"Some of your settings could not be read and are back to their defaults; the rest were kept. The file as it was is kept in {copy}");
                log?.Warning($"Settings file '{path}': a copy of the file as it was is kept in '{copy}'.");
                settings.Save(log); // so the damaged entries are put aside once, not at every start
            }
            else
            {
                settings.Unreadable = true;
                settings.Notices.Add($"Some of your settings could not be read, and no copy could be kept, so nothing is saved over {path} while the game runs");
                log?.Warning($"Settings file '{path}': no copy of the damaged file could be kept ({copyProblem}); it is left as it is.");
            }
        }
        return settings;
    }

    private void SetAside(string problem, Log? log)
    {
        if (PlayerFile.KeepAside(FilePath!, out string? moveProblem) is string aside)
        {
            Notices.Add($"Your settings could not be read, so the game uses its default settings. Your file is kept in {aside}");
            log?.Warning($"Settings file '{FilePath}' could not be read ({problem}); it was moved to '{aside}' and defaults are used.");
            return;
        }
        Unreadable = true;
        Notices.Add($"Your settings could not be read, so the game uses its default settings and changes nothing in {FilePath}");
        log?.Warning($"Settings file '{FilePath}' could not be read ({problem}) nor moved aside ({moveProblem}); defaults are used and it is left as it is.");
    }

    /// <summary>Counts the changes, so a reader checked every frame can keep what it parsed until the next one.</summary>
    public int Version { get; private set; }

    public void Set(string key, string value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, int value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, float value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, bool value) => Put(key, JsonSerializer.SerializeToElement(value));

    private void Put(string key, JsonElement value)
    {
        _values[key] = value;
        Version++;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Writes every setting back to <see cref="FilePath"/> (a choice made in a settings panel); false, with a warning, when it cannot.</summary>
    public bool Save(Log? log = null)
    {
        if (FilePath == null)
            return true;
        if (Unreadable)
        {
            log?.Warning($"Settings file '{FilePath}' was unreadable at start; it is left as it is and the change lasts until quit.");
            return false;
        }
        try
        {
            PlayerFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Settings file '{FilePath}' could not be written ({e.Message}); the change lasts until quit.");
            return false;
        }
    }

    /// <summary>Every setting as the file would hold it now, for a recorded session to start from the same settings.</summary>
    public byte[] Snapshot() => JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue ? (float)d : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;
}
