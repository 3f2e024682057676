using System.Text.Json;
using System.Text.Json.Serialization;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;

namespace Rotline.Desktop.Input;

/// <summary>Which keys and mouse buttons drive each virtual button and axis; kept in "input.json" in the data folder.</summary>
/// <remarks>
/// Key names are the engine's <see cref="Rotline.Engine.Key"/> names ("W", "Space", "LeftShift",
/// "Digit1") or "Mouse0" (left), "Mouse1" (right), "Mouse2" (middle). A missing file is written with the
/// defaults; a broken one is reported and the defaults are used (the file is left as it is).
/// </remarks>
internal sealed class InputBindings
{
    public const string FileName = "input.json";
    private const long MaxFileBytes = 1024 * 1024;

    /// <summary>The button that closes the chat line on screen (Enter; the pad's Y).</summary>
    public const string CloseChat = "CloseChat";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Virtual button name to the keys that hold it.</summary>
    public Dictionary<string, string[]> Buttons { get; set; } = new();

    // Null only between reading a file that leaves an axis out and validating it, which gives the defaults.
    public string[] MoveForward { get; set; } = null!;
    public string[] MoveBack { get; set; } = null!;
    public string[] MoveLeft { get; set; } = null!;
    public string[] MoveRight { get; set; } = null!;

    /// <summary>Look axis per pixel of mouse movement (the axes are clamped to ±1 per frame).</summary>
    public float MouseSensitivity { get; set; } = 0.05f;

    public bool InvertMouseY { get; set; }

    /// <summary>Look axis per frame at full stick deflection.</summary>
    public float GamepadLookSpeed { get; set; } = 0.6f;

    public static InputBindings Defaults()
    {
        var b = new InputBindings
        {
            MoveForward = ["W", "Up"],
            MoveBack = ["S", "Down"],
            MoveLeft = ["A", "Left"],
            MoveRight = ["D", "Right"],
            Buttons = new Dictionary<string, string[]>
            {
                ["Fire"] = ["Mouse0"],
                ["Aim"] = ["Mouse1"],
                ["Reload"] = ["R"],
                ["Use"] = ["E"],
                ["Jump"] = ["Space"],
                ["Sprint"] = ["LeftShift"],
                ["Crouch"] = ["C", "LeftControl"],
                ["Pause"] = ["Escape", "P"],
                ["ItemPanel"] = ["I", "Tab"],
                ["Submit"] = ["Enter"],
                ["Cancel"] = ["Escape"],
                [CloseChat] = ["Enter"],
                ["NavigateUp"] = ["Up"],
                ["NavigateDown"] = ["Down"],
                ["NavigateLeft"] = ["Left"],
                ["NavigateRight"] = ["Right"],
                ["PagePrevious"] = ["Comma", "PageUp"],
                ["PageNext"] = ["Period", "PageDown"],
                ["NextWeapon"] = ["Q"],
                ["PreviousWeapon"] = [],
            },
        };
        for (int i = 1; i <= 9; i++)
            b.Buttons["Weapon" + i] = ["Digit" + i];
        return b;
    }

    /// <summary>Writes the bindings to the folder's "input.json"; false, with a warning, when it cannot.</summary>
    public bool Save(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Json));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Input bindings could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the name is one the file accepts for a key or mouse button.</summary>
    public static bool IsKeyName(string name) => KeyNamesAccepted.Contains(name);

    public static InputBindings LoadOrCreate(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            var defaults = Defaults();
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, JsonSerializer.Serialize(defaults, Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Input bindings could not be written to '{path}': {e.Message}");
            }
            return defaults;
        }
        try
        {
            var loaded = JsonSerializer.Deserialize<InputBindings>(RegularFile.ReadAllBytes(path, MaxFileBytes), Json)
                ?? throw new JsonException("the file is empty");
            return loaded.Validated(log, path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException)
        {
            log.Warning($"Input bindings '{path}' could not be read ({e.Message}); the default controls are used.");
            return Defaults();
        }
    }

    // Names exactly as the key enum spells them: a number or a comma list would parse as an enum value
    // too, and reach the device as a key that does not exist.
    private static readonly HashSet<string> KeyNamesAccepted =
        new(Enum.GetNames<Rotline.Engine.Key>().Where(n => n != nameof(Rotline.Engine.Key.None)).Concat(["Mouse0", "Mouse1", "Mouse2"]), StringComparer.Ordinal);

    /// <summary>Anything in the file that is not a known action or setting; reported, never used.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }

    /// <summary>
    /// Keeps the named keys of each action; "W, S" in one entry binds both. A name that is no key is
    /// warned about and dropped, and an action left with no key by that gets its default keys back.
    /// Unknown actions and settings are warned about and ignored.
    /// </summary>
    private InputBindings Validated(Log log, string path)
    {
        var defaults = Defaults();
        foreach (var name in Unknown?.Keys ?? Enumerable.Empty<string>())
            log.Warning($"Input bindings '{path}': '{name}' is not a setting of this file; ignored.");
        Unknown = null;
        var given = Buttons ?? new();
        Buttons = new Dictionary<string, string[]>();
        foreach (var (name, keys) in given)
        {
            if (defaults.Buttons.ContainsKey(name))
                Buttons[name] = Clean(keys, name, defaults.Buttons[name]);
            else
                log.Warning($"Input bindings '{path}': '{name}' is not a button; ignored.");
        }
        foreach (var (name, keys) in defaults.Buttons)
            Buttons.TryAdd(name, keys);
        MoveForward = Clean(MoveForward, nameof(MoveForward), defaults.MoveForward);
        MoveBack = Clean(MoveBack, nameof(MoveBack), defaults.MoveBack);
        MoveLeft = Clean(MoveLeft, nameof(MoveLeft), defaults.MoveLeft);
        MoveRight = Clean(MoveRight, nameof(MoveRight), defaults.MoveRight);
        if (!float.IsFinite(MouseSensitivity) || MouseSensitivity <= 0)
        {
            log.Warning($"Input bindings '{path}': MouseSensitivity {MouseSensitivity} is not a positive number; the default is used.");
            MouseSensitivity = defaults.MouseSensitivity;
        }
        if (!float.IsFinite(GamepadLookSpeed) || GamepadLookSpeed <= 0)
        {
            log.Warning($"Input bindings '{path}': GamepadLookSpeed {GamepadLookSpeed} is not a positive number; the default is used.");
            GamepadLookSpeed = defaults.GamepadLookSpeed;
        }
        return this;

        string[] Clean(string[]? keys, string action, string[] fallback)
        {
            if (keys == null)
                return fallback;
            var named = new List<string>();
            bool dropped = false;
            foreach (var entry in keys)
            {
                foreach (var part in (entry ?? "").Split(',', StringSplitOptions.TrimEntries))
                {
                    if (KeyNamesAccepted.Contains(part))
                    {
                        if (!named.Contains(part))
                            named.Add(part);
                        continue;
                    }
                    dropped = true;
                    log.Warning($"Input bindings '{path}': '{part}' for {action} is not a key name; ignored.");
                }
            }
            if (dropped && named.Count == 0)
            {
                log.Warning($"Input bindings '{path}': {action} has no usable key; its default keys ({string.Join(", ", fallback)}) are used.");
                return fallback;
            }
            return named.ToArray();
        }
    }
}
