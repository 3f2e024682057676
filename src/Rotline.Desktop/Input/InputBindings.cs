using System.Text.Json;
using System.Text.Json.Serialization;
using Rotline.Engine.Diagnostics;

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

    public string[] MoveForward { get; set; } = [];
    public string[] MoveBack { get; set; } = [];
    public string[] MoveLeft { get; set; } = [];
    public string[] MoveRight { get; set; } = [];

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
                ["NextWeapon"] = ["Q"],
                ["PreviousWeapon"] = [],
            },
        };
        for (int i = 1; i <= 9; i++)
            b.Buttons["Weapon" + i] = ["Digit" + i];
        return b;
    }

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
            var loaded = JsonSerializer.Deserialize<InputBindings>(File.ReadAllText(path), Json)
                ?? throw new JsonException("the file is empty");
            return loaded.Validated(log, path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Input bindings '{path}' could not be read ({e.Message}); the default controls are used.");
            return Defaults();
        }
    }

    /// <summary>Drops unknown key names with a warning, and fills actions the file left out from the defaults.</summary>
    private InputBindings Validated(Log log, string path)
    {
        var defaults = Defaults();
        Buttons ??= new();
        foreach (var (name, keys) in defaults.Buttons)
            if (!Buttons.ContainsKey(name))
                Buttons[name] = keys;
        foreach (var name in Buttons.Keys.ToList())
            Buttons[name] = Clean(Buttons[name], name);
        MoveForward = Clean(MoveForward ?? defaults.MoveForward, nameof(MoveForward));
        MoveBack = Clean(MoveBack ?? defaults.MoveBack, nameof(MoveBack));
        MoveLeft = Clean(MoveLeft ?? defaults.MoveLeft, nameof(MoveLeft));
        MoveRight = Clean(MoveRight ?? defaults.MoveRight, nameof(MoveRight));
        if (!float.IsFinite(MouseSensitivity) || MouseSensitivity <= 0)
            MouseSensitivity = defaults.MouseSensitivity;
        return this;

        string[] Clean(string[]? keys, string action) => (keys ?? []).Where(k =>
        {
            if (KeyNames.IsKnown(k))
                return true;
            log.Warning($"Input bindings '{path}': '{k}' for {action} is not a key name; ignored.");
            return false;
        }).ToArray();
    }
}
