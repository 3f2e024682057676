using System.Text.Json;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.Platform;

namespace Rotline.Desktop.Input;

/// <summary>Which keys and mouse buttons drive each virtual button and axis; kept in "input.json" in the data folder.</summary>
/// <remarks>
/// Key names are the engine's <see cref="Rotline.Engine.Key"/> names ("W", "Space", "LeftShift",
/// "Digit1") or "Mouse0" (left), "Mouse1" (right), "Mouse2" (middle). A missing file is written with the
/// defaults. A file that cannot be read is moved aside and the default controls are used; a damaged entry
/// costs that entry alone (its action gets its default keys) and a copy of the file as it was is kept.
/// Actions and settings this build does not know, and a version marker, are written back as found.
/// </remarks>
internal sealed class InputBindings
{
    public const string FileName = "input.json";
    private const long MaxFileBytes = 1024 * 1024;

    /// <summary>The button that closes the chat line on screen (Enter; the pad's Y).</summary>
    public const string CloseChat = "CloseChat";

    /// <summary>Virtual button name to the keys that hold it.</summary>
    public Dictionary<string, string[]> Buttons { get; set; } = new();

    public string[] MoveForward { get; set; } = [];
    public string[] MoveBack { get; set; } = [];
    public string[] MoveLeft { get; set; } = [];
    public string[] MoveRight { get; set; } = [];

    /// <summary>Look axis per frame at full stick deflection.</summary>
    public float GamepadLookSpeed { get; set; } = 0.6f;

    /// <summary>A look speed and look direction that files of earlier builds held; carried once into the game's options.</summary>
    public float? EarlierMouseSensitivity { get; private set; }
    public bool? EarlierInvertMouseY { get; private set; }

    /// <summary>What the player should be told on screen about the file.</summary>
    public List<string> Notices { get; } = new();

    /// <summary>Whether the file could not be read nor set aside: then it is never written over.</summary>
    public bool Unwritable { get; private set; }

    // Members this build does not know, at the top level and among the buttons: written back as found.
    private readonly List<KeyValuePair<string, JsonElement>> _unknown = new();
    private readonly List<KeyValuePair<string, JsonElement>> _unknownButtons = new();
    private readonly List<KeyValuePair<string, JsonElement>> _unknownPad = new();

    private const string PadButtonsMember = "PadButtons";

    /// <summary>Each action's pad buttons and axes, beside its keys: the one place the pad's mapping is written.</summary>
    /// <remarks>The file's "PadButtons" rebinds an action's buttons by their names ("FaceDown", "RightShoulder"); when it counts and its axis stay.</remarks>
    public PadBinding[] Pad { get; set; } = PadDefaults;

    /// <summary>The pad binding of an action, or null when the pad does not drive it.</summary>
    public PadBinding? PadFor(string action) => Array.Find(Pad, p => p.Action == action);

    /// <summary>A trigger counts as pressed past this.</summary>
    public const float TriggerThreshold = 0.3f;

    /// <summary>The left stick moves between controls past this.</summary>
    public const float StickNavigateThreshold = 0.6f;

    /// <summary>The pad's default mapping. A jumps in play and presses the chosen control while the cursor is free; never both.</summary>
    public static readonly PadBinding[] PadDefaults =
    [
        new(InputNames.Fire, PadWhen.Play, [PadButton.RightTrigger], PadAxis.RightTrigger, TriggerThreshold),
        new(InputNames.Aim, PadWhen.Play, [PadButton.LeftTrigger], PadAxis.LeftTrigger, TriggerThreshold),
        new(InputNames.Jump, PadWhen.Play, [PadButton.FaceDown]),
        new(InputNames.Submit, PadWhen.Menu, [PadButton.FaceDown]),
        new(InputNames.Crouch, PadWhen.Play, [PadButton.FaceRight]),
        new(InputNames.Cancel, PadWhen.Always, [PadButton.FaceRight]),
        new(InputNames.Reload, PadWhen.Play, [PadButton.FaceLeft]),
        new(InputNames.Use, PadWhen.Play, [PadButton.FaceUp]),
        new(CloseChat, PadWhen.Always, [PadButton.FaceUp]),
        new(InputNames.Sprint, PadWhen.Play, [PadButton.LeftStick]),
        new(InputNames.NextWeapon, PadWhen.Play, [PadButton.RightShoulder]),
        new(InputNames.PreviousWeapon, PadWhen.Play, [PadButton.LeftShoulder]),
        new(InputNames.PagePrevious, PadWhen.Menu, [PadButton.LeftShoulder]),
        new(InputNames.PageNext, PadWhen.Menu, [PadButton.RightShoulder]),
        new(InputNames.Pause, PadWhen.Always, [PadButton.Start]),
        new(InputNames.ItemPanel, PadWhen.Always, [PadButton.Back]),
        new(InputNames.NavigateUp, PadWhen.Menu, [], PadAxis.LeftY, -StickNavigateThreshold),
        new(InputNames.NavigateDown, PadWhen.Menu, [], PadAxis.LeftY, StickNavigateThreshold),
        new(InputNames.NavigateLeft, PadWhen.Menu, [], PadAxis.LeftX, -StickNavigateThreshold),
        new(InputNames.NavigateRight, PadWhen.Menu, [], PadAxis.LeftX, StickNavigateThreshold),
    ];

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
        if (Unwritable)
        {
            log.Warning($"Input bindings '{path}' were unreadable at start; the file is left as it is and the change lasts until quit.");
            return false;
        }
        try
        {
            PlayerFile.Write(path, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Input bindings could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    internal byte[] Serialize()
    {
        var output = new MemoryStream();
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(nameof(Buttons));
            foreach (var (name, keys) in Buttons)
                WriteKeys(w, name, keys);
            WriteAll(w, _unknownButtons);
            w.WriteEndObject();
            w.WriteStartObject(PadButtonsMember);
            foreach (var binding in Pad)
                WriteKeys(w, binding.Action, binding.Buttons.Select(static b => b.ToString()).ToArray());
            WriteAll(w, _unknownPad);
            w.WriteEndObject();
            WriteKeys(w, nameof(MoveForward), MoveForward);
            WriteKeys(w, nameof(MoveBack), MoveBack);
            WriteKeys(w, nameof(MoveLeft), MoveLeft);
            WriteKeys(w, nameof(MoveRight), MoveRight);
            w.WriteNumber(nameof(GamepadLookSpeed), GamepadLookSpeed);
            WriteAll(w, _unknown);
            w.WriteEndObject();
        }
        return output.ToArray();

        static void WriteKeys(Utf8JsonWriter w, string name, string[] keys)
        {
            w.WriteStartArray(name);
            foreach (var k in keys)
                w.WriteStringValue(k);
            w.WriteEndArray();
        }

        static void WriteAll(Utf8JsonWriter w, List<KeyValuePair<string, JsonElement>> members)
        {
            foreach (var (name, value) in members)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
        }
    }

    /// <summary>Whether the name is one the file accepts for a key or mouse button.</summary>
    public static bool IsKeyName(string name) => KeyNamesAccepted.Contains(name);

    public static InputBindings LoadOrCreate(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        PlayerFile.RemoveStaleTemporaries(path);
        var read = PlayerFile.Read(path, MaxFileBytes);
        if (read.State == PlayerFileState.Missing)
        {
            var defaults = Defaults();
            defaults.Save(folder, log);
            return defaults;
        }
        string? problem = read.Problem;
        if (read.State == PlayerFileState.Read)
        {
            try
            {
                var entries = JsonEntries.Parse(read.Bytes, nameof(Buttons));
                var loaded = Defaults();
                var damaged = new List<string>(entries.Damaged);
                loaded.Take(entries, damaged, log, path);
                if (damaged.Count > 0)
                    loaded.PutDamagedAside(damaged, read.Raw, folder, log, path);
                return loaded;
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        var fallback = Defaults();
        if (PlayerFile.KeepAside(path, out string? moveProblem) is string aside)
        {
            fallback.Notices.Add($"Your controls could not be read, so the game uses the default controls. Your file is kept in {aside}");
            log.Warning($"Input bindings '{path}' could not be read ({problem}); it was moved to '{aside}' and the default controls are used.");
            fallback.Save(folder, log);
        }
        else
        {
            fallback.Unwritable = true;
            fallback.Notices.Add($"Your controls could not be read, so the game uses the default controls and changes nothing in {path}");
            log.Warning($"Input bindings '{path}' could not be read ({problem}) nor moved aside ({moveProblem}); the default controls are used and it is left as it is.");
        }
        return fallback;
    }

    private void PutDamagedAside(List<string> damaged, byte[] original, string folder, Log log, string path)
    {
        foreach (var d in damaged)
            log.Warning($"Input bindings '{path}': {d}.");
        if (PlayerFile.KeepCopy(path, original, out string? problem) is string copy)
        {
            Notices.Add($"Some of your controls could not be read and are back to their default keys; the rest were kept. The file as it was is kept in {copy}");
            log.Warning($"Input bindings '{path}': a copy of the file as it was is kept in '{copy}'.");
            Save(folder, log); // so the damaged entries are put aside once, not at every start
        }
        else
        {
            Unwritable = true;
            Notices.Add($"Some of your controls could not be read, and no copy could be kept, so nothing is saved over {path} while the game runs");
            log.Warning($"Input bindings '{path}': no copy of the damaged file could be kept ({problem}); it is left as it is.");
        }
    }

    // Names exactly as the key enum spells them: a number or a comma list would parse as an enum value
    // too, and reach the device as a key that does not exist.
    private static readonly HashSet<string> KeyNamesAccepted =
        new(Enum.GetNames<Rotline.Engine.Key>().Where(n => n != nameof(Rotline.Engine.Key.None)).Concat(["Mouse0", "Mouse1", "Mouse2"]), StringComparer.Ordinal);

    // Each member into the defaults it replaces; what cannot be used is named in damaged and leaves the default.
    private void Take(JsonEntries entries, List<string> damaged, Log log, string path)
    {
        foreach (var (name, value) in entries.Members)
        {
            switch (name)
            {
                case nameof(Buttons):
                    if (value.ValueKind != JsonValueKind.Object)
                    {
                        damaged.Add($"'{name}' holds {JsonEntries.Shown(value)}, not a list of actions; every button keeps its default keys");
                        break;
                    }
                    var buttons = JsonEntries.Of(value, "Buttons.");
                    damaged.AddRange(buttons.Damaged);
                    foreach (var (action, keys) in buttons.Members)
                    {
                        if (Buttons.TryGetValue(action, out var fallback))
                            Buttons[action] = Keys(keys, action, fallback, damaged);
                        else
                        {
                            _unknownButtons.Add(new(action, keys));
                            log.Warning($"Input bindings '{path}': '{action}' is not a button of this game; it is kept in the file and not used.");
                        }
                    }
                    break;
                case PadButtonsMember:
                    TakePad(value, damaged, log, path);
                    break;
                case nameof(MoveForward): MoveForward = Keys(value, name, MoveForward, damaged); break;
                case nameof(MoveBack): MoveBack = Keys(value, name, MoveBack, damaged); break;
                case nameof(MoveLeft): MoveLeft = Keys(value, name, MoveLeft, damaged); break;
                case nameof(MoveRight): MoveRight = Keys(value, name, MoveRight, damaged); break;
                case nameof(GamepadLookSpeed):
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float speed) && float.IsFinite(speed) && speed > 0)
                        GamepadLookSpeed = speed;
                    else
                        damaged.Add($"'{name}' holds {JsonEntries.Shown(value)}, not a positive number; the default {GamepadLookSpeed} is used");
                    break;
                case "MouseSensitivity":
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float s) && float.IsFinite(s) && s > 0)
                        EarlierMouseSensitivity = s;
                    else
                        damaged.Add($"'{name}' holds {JsonEntries.Shown(value)}, not a positive number; the look speed keeps its default");
                    break;
                case "InvertMouseY":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        EarlierInvertMouseY = value.GetBoolean();
                    else
                        damaged.Add($"'{name}' holds {JsonEntries.Shown(value)}, not true or false; the look is not inverted");
                    break;
                default:
                    _unknown.Add(new(name, value));
                    if (name != "version")
                        log.Warning($"Input bindings '{path}': '{name}' is not a setting of this file; it is kept in the file and not used.");
                    break;
            }
        }
    }

    // Each action's pad buttons by name; an entry that names no pad button costs that action alone.
    private void TakePad(JsonElement value, List<string> damaged, Log log, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            damaged.Add($"'{PadButtonsMember}' holds {JsonEntries.Shown(value)}, not a list of actions; the pad keeps its default buttons");
            return;
        }
        var actions = JsonEntries.Of(value, PadButtonsMember + ".");
        damaged.AddRange(actions.Damaged);
        var pad = Pad.ToArray();
        foreach (var (action, buttons) in actions.Members)
        {
            int i = Array.FindIndex(pad, p => p.Action == action);
            if (i < 0)
            {
                _unknownPad.Add(new(action, buttons));
                log.Warning($"Input bindings '{path}': '{action}' is not a pad action of this game; it is kept in the file and not used.");
                continue;
            }
            var named = new List<PadButton>();
            bool valid = buttons.ValueKind == JsonValueKind.Array;
            if (valid)
            {
                foreach (var entry in buttons.EnumerateArray())
                {
                    // Names exactly as spelled: a number would parse as a button too.
                    if (entry.ValueKind == JsonValueKind.String && PadButtonNames.Contains(entry.GetString()!))
                        named.Add(Enum.Parse<PadButton>(entry.GetString()!));
                    else
                        valid = false;
                }
            }
            if (valid)
                pad[i] = pad[i] with { Buttons = named.Distinct().ToArray() };
            else
                damaged.Add($"'{PadButtonsMember}.{action}' holds {JsonEntries.Shown(buttons)}, not a list of pad button names ({string.Join(", ", PadButtonNames)}); its default pad buttons are used");
        }
        Pad = pad;
    }

    private static readonly HashSet<string> PadButtonNames = new(Enum.GetNames<PadButton>(), StringComparer.Ordinal);

    /// <summary>
    /// The named keys of an action; "W, S" in one entry binds both. A name that is no key is damage and
    /// dropped, and an action left with no key by that, or whose entry is no list of names, keeps its default keys.
    /// </summary>
    private static string[] Keys(JsonElement value, string action, string[] fallback, List<string> damaged)
    {
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
        {
            damaged.Add($"'{action}' holds {JsonEntries.Shown(value)}, not a list of key names; its default keys ({string.Join(", ", fallback)}) are used");
            return fallback;
        }
        var named = new List<string>();
        bool dropped = false;
        foreach (var entry in value.EnumerateArray())
        {
            foreach (var part in entry.GetString()!.Split(',', StringSplitOptions.TrimEntries))
            {
                if (KeyNamesAccepted.Contains(part))
                {
                    if (!named.Contains(part))
                        named.Add(part);
                    continue;
                }
                dropped = true;
                damaged.Add($"'{part}' for {action} is not a key name; ignored");
            }
        }
        if (dropped && named.Count == 0)
        {
            damaged.Add($"{action} has no usable key; its default keys ({string.Join(", ", fallback)}) are used");
            return fallback;
        }
        return named.ToArray();
    }
}

/// <summary>When a pad binding drives its action: in play (cursor locked), in the menus (cursor free), or both.</summary>
internal enum PadWhen { Play, Menu, Always }

/// <summary>One action's pad controls: any of <paramref name="Buttons"/>, or <paramref name="Axis"/> past <paramref name="Past"/> (a negative value: below it).</summary>
internal sealed record PadBinding(string Action, PadWhen When, PadButton[] Buttons, PadAxis? Axis = null, float Past = 0f)
{
    public bool IsHeld(RawInputFrame raw)
    {
        foreach (var button in Buttons)
            if (raw.Pad(button))
                return true;
        if (Axis is not { } axis)
            return false;
        float value = raw.Axis(axis);
        return Past < 0f ? value < Past : value > Past;
    }
}
