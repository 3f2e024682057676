namespace Rotline.Engine.Platform;

/// <summary>The host's controls as the game's settings may change them: which keys drive each action.</summary>
/// <remarks>The host owns the bindings and their file; every change is saved at once and used from the next frame.</remarks>
public interface IControlBindings
{
    /// <summary>The actions a player may rebind, in the order a panel lists them.</summary>
    IReadOnlyList<string> Actions { get; }

    /// <summary>The names of the keys and buttons that drive <paramref name="action"/> now.</summary>
    IReadOnlyList<string> KeysOf(string action);

    /// <summary>Makes <paramref name="key"/> (a <see cref="Key"/> name, or "Mouse1", "Mouse2") the one key of <paramref name="action"/>; false when either is unknown.</summary>
    bool Rebind(string action, string key);

    /// <summary>Every action's default keys.</summary>
    void ResetToDefaults();
}
