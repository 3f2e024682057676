using System.Text.Json;
using Rotline.Engine.Diagnostics;

namespace Rotline.Engine.Platform;

/// <summary>Settings read from a JSON file of string keys: store links, identifiers, local stand-ins for remote values.</summary>
/// <remarks>
/// Keys are flat strings ("app.identifier", "remote.AdPriority0"). A value that is missing or of the
/// wrong type reads as the caller's default. A broken file is reported once and every read falls back.
/// </remarks>
public sealed class GameSettings
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public GameSettings() { }

    /// <summary>The file these settings were read from and <see cref="Save"/> writes, or null for settings kept in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Whether the file could not be read: then it is never written over, so a hand-edited file with a typo is not lost.</summary>
    public bool Unreadable { get; private set; }

    public static GameSettings Load(string path, Log? log = null)
    {
        var settings = new GameSettings { FilePath = path };
        if (!File.Exists(path))
            return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                settings._values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            settings.Unreadable = true;
            log?.Warning($"Settings file '{path}' could not be read ({e.Message}); defaults are used.");
        }
        return settings;
    }

    /// <summary>Counts the changes, so a reader checked every frame can keep what it parsed until the next one.</summary>
    public int Version { get; private set; }

    public void Set(string key, string value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, int value) => Put(key, JsonSerializer.SerializeToElement(value));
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
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Settings file '{FilePath}' could not be written ({e.Message}); the change lasts until quit.");
            return false;
        }
    }

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;
}
