namespace Rotline.Engine.Platform;

/// <summary>Where a setting is kept: the settings file, or the progress store (for keys the progress format names).</summary>
public enum SettingStore : byte
{
    Settings,
    Progress,
}

/// <summary>What a stored number outside a setting's bounds reads as.</summary>
public enum OutOfBounds : byte
{
    /// <summary>The default: the value is taken as damaged (a choice from a list, a size).</summary>
    Default,
    /// <summary>The nearest bound: what a hand edit past the end of a slider meant.</summary>
    Clamp,
}

/// <summary>One choice the player can change: its key, its default and its bounds, declared once in the game's list of options.</summary>
/// <remarks>
/// A stored value of another type reads as the default (a damaged value costs itself alone), one outside
/// the bounds as its <see cref="OutOfBounds"/> rule says; a value written outside them is brought inside. A write to the settings file saves it at once, a
/// write to the progress store is saved with the store at the end of the frame.
/// </remarks>
public abstract class Setting(string key, SettingStore store)
{
    public string Key { get; } = key;
    public SettingStore Store { get; } = store;

    /// <summary>Whether the player's files hold a value for it.</summary>
    public bool IsStored(World world) => Store == SettingStore.Settings ? world.Application.Settings.Has(Key) : world.Prefs.HasKey(Key);

    protected static void Saved(World world, bool save)
    {
        if (save)
            world.Application.Settings.Save(world.Log);
    }
}

public sealed class IntSetting(string key, int defaultValue, int min, int max, OutOfBounds outOfBounds = OutOfBounds.Default, SettingStore store = SettingStore.Settings)
    : Setting(key, store)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Read(World world)
    {
        int v = Store == SettingStore.Settings ? world.Application.Settings.GetInt(Key, Default) : world.Prefs.GetInt(Key, Default);
        return v >= Min && v <= Max ? v : outOfBounds == OutOfBounds.Clamp ? Math.Clamp(v, Min, Max) : Default;
    }

    public void Write(World world, int value, bool save = true)
    {
        value = Math.Clamp(value, Min, Max);
        if (Store == SettingStore.Progress)
        {
            world.Prefs.SetInt(Key, value);
            return;
        }
        world.Application.Settings.Set(Key, value);
        Saved(world, save);
    }
}

public sealed class FloatSetting(string key, float defaultValue, float min, float max, OutOfBounds outOfBounds = OutOfBounds.Default, SettingStore store = SettingStore.Settings)
    : Setting(key, store)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Read(World world)
    {
        float v = Store == SettingStore.Settings ? world.Application.Settings.GetFloat(Key, Default) : world.Prefs.GetFloat(Key, Default);
        return v >= Min && v <= Max ? v : outOfBounds == OutOfBounds.Clamp && !float.IsNaN(v) ? Math.Clamp(v, Min, Max) : Default;
    }

    public void Write(World world, float value, bool save = true)
    {
        value = float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);
        if (Store == SettingStore.Progress)
        {
            world.Prefs.SetFloat(Key, value);
            return;
        }
        world.Application.Settings.Set(Key, value);
        Saved(world, save);
    }
}

public sealed class BoolSetting(string key, bool defaultValue, SettingStore store = SettingStore.Settings) : Setting(key, store)
{
    public bool Default { get; } = defaultValue;

    public bool Read(World world) => Store == SettingStore.Settings
        ? world.Application.Settings.GetBool(Key, Default)
        : world.Prefs.GetInt(Key, Default ? 1 : 0) switch { 0 => false, 1 => true, _ => Default };

    public void Write(World world, bool value, bool save = true)
    {
        if (Store == SettingStore.Progress)
        {
            world.Prefs.SetInt(Key, value ? 1 : 0);
            return;
        }
        world.Application.Settings.Set(Key, value);
        Saved(world, save);
    }
}
