using System.Text.Json;
using Rotline.Engine;
using Rotline.Engine.Animation;
using Rotline.Engine.Diagnostics;
using Rotline.Engine.UI;
using Rotline.Game.Level;
using Rotline.Game.Progress;

namespace Rotline.Desktop;

/// <summary>What the game is doing, written as JSON at exit (--status) so scripts driving the real window can check the result.</summary>
internal static class StatusReport
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static object Gather(World world, FrameStats stats)
    {
        var player = world.FindWithTag(Rotline.Framework.FrameworkTags.Player);
        var p = player?.Transform.Position;
        var chat = GameReferences.UIController?.typewritterEffect?.panel?.GetComponent<Animator>();
        var panels = new List<string>();
        foreach (var canvas in UiSystem.Of(world).Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || !canvas.receivesPointer)
                continue;
            foreach (var child in canvas.Owner.Children)
                if (child.ActiveSelf)
                    panels.Add(canvas.Owner.Name + "/" + child.Name);
        }
        return new
        {
            scene = world.Scenes.ActiveSceneName,
            level = PlayerPrefLevelControllers.GetCurrentLevel(),
            levelContent = GameReferences._GamePlayHud?.CurrentLevelContent?.Name,
            player = p is { } v ? new[] { v.X, v.Y, v.Z } : null,
            roundsInClip = player?.GetComponent<Rotline.Framework.PlayerCharacter>()?.Weapons?.InHand?.roundsInClip,
            weapon = player?.GetComponent<Rotline.Framework.PlayerCharacter>()?.Weapons?.InHand?.displayName,
            quality = world.Application.QualityLevel,
            cursorLocked = world.Application.CursorLocked,
            touchControls = TouchControls.InUse(world),
            chat = chat?.CurrentStateName,
            chatCloseControl = GameReferences.UIController?.chatCloseButton?.ActiveInHierarchy ?? false,
            panels,
            frames = new
            {
                count = stats.Count,
                p50 = stats.PercentileMs(0.50),
                p99 = stats.PercentileMs(0.99),
                worst = stats.WorstMs,
            },
        };
    }

    /// <summary>Writes the report; a path that cannot be written is reported and turns the exit code to failure.</summary>
    public static bool Write(string path, World world, FrameStats stats, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            Rotline.Engine.Platform.PlayerFile.Write(full, JsonSerializer.SerializeToUtf8Bytes(Gather(world, stats), Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The status could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
