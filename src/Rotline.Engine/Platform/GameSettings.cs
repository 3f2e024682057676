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

    public static GameSettings Load(string path, Log? log = null)
    {
        var settings = new GameSettings();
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
            log?.Warning($"Settings file '{path}' could not be read ({e.Message}); defaults are used.");
        }
        return settings;
    }

    public void Set(string key, string value) => _values[key] = JsonSerializer.SerializeToElement(value);
    public void Set(string key, int value) => _values[key] = JsonSerializer.SerializeToElement(value);
    public void Set(string key, bool value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public bool Has(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;
}
