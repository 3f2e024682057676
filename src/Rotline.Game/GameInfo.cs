using System.Reflection;

namespace Rotline.Game;

/// <summary>Names the game uses before any scene exists.</summary>
public static class GameInfo
{
    public const string Title = "Rotline";

    /// <summary>The release number the build was made with ("1.0.0"), without the commit the full version carries.</summary>
    public static string Version { get; } = ReleaseNumber(
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The part of an informational version before its build metadata ("1.0.0+abc" gives "1.0.0"); "0.0.0" for none.</summary>
    internal static string ReleaseNumber(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return "0.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
