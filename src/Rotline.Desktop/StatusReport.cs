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
    // A broken world may hold NaN; the report says so rather than failing to be written.
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>How a run ended and what went wrong on the way, for the report.</summary>
    public readonly record struct RunEnd(string How, int FailedLoads, int LogErrors);

    public static object Gather(World world, FrameStats stats, RunEnd end)
    {
        var player = world.FindWithTag(Rotline.Framework.FrameworkTags.Player);
        var p = player?.Transform.Position;
        var character = player?.GetComponent<Rotline.Framework.PlayerCharacter>();
        var inHand = character?.Weapons?.InHand;
        var tracker = world.FindFirst<Rotline.Game.Hud.ObjectiveTracker>();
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
            health = character?.health,
            maxHealth = character?.maxHealth,
            coins = PlayerPrefLevelControllers.GetCoinsCount(),
            roundsInClip = inHand?.roundsInClip,
            roundsInReserve = inHand?.ammo,
            weapon = inHand?.displayName,
            objective = tracker is { Objective.Length: > 0 } ? new { text = tracker.Objective, done = tracker.Done, needed = tracker.Needed } : null,
            quality = world.Application.QualityLevel,
            cursorLocked = world.Application.CursorLocked,
            touchControls = TouchControls.InUse(world),
            chat = chat?.CurrentStateName,
            chatCloseControl = GameReferences.UIController?.chatCloseButton?.ActiveInHierarchy ?? false,
            panels,
            ended = end.How,
            failedLoads = end.FailedLoads,
            logErrors = end.LogErrors,
            // The first frame is the start-up's, on its own; the play figures are every frame after it
            // (in the window whole frames, headless the world steps).
            startup = new
            {
                firstFrameMs = Math.Round(stats.StartupFrameMs, 1),
                sinceProcessStartMs = Math.Round(stats.StartupMs, 0),
            },
            frames = new
            {
                count = stats.Count,
                p50 = stats.PercentileMs(0.50),
                p99 = stats.PercentileMs(0.99),
                worst = stats.WorstMs,
                over33ms = stats.FramesOver33Ms,
                histogram = HistogramOf(stats),
            },
        };
    }

    private static object[] HistogramOf(FrameStats stats)
    {
        var counts = stats.Histogram();
        var edges = FrameStats.HistogramEdgesMs;
        var rows = new object[counts.Length];
        for (int i = 0; i < counts.Length; i++)
            rows[i] = i < edges.Length ? new { upToMs = (double?)Math.Round(edges[i], 1), frames = counts[i] } : new { upToMs = (double?)null, frames = counts[i] };
        return rows;
    }

    /// <summary>Writes the report; a path that cannot be written is reported and turns the exit code to failure.</summary>
    public static bool Write(string path, World world, FrameStats stats, RunEnd end, Log log)
    {
        string text;
        try
        {
            text = JsonSerializer.Serialize(Gather(world, stats, end), Json);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            log.Error($"The status could not be gathered: {e.Message}");
            return false;
        }
        if (WriteFile(path, text) is string why)
        {
            log.Error($"The status could not be written to '{path}': {why}");
            return false;
        }
        log.Info($"Status written to {Path.GetFullPath(path)}");
        return true;
    }

    /// <summary>The one place the report reaches the disk; null when written, else why not.</summary>
    private static string? WriteFile(string path, string text)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            Rotline.Engine.Platform.PlayerFile.Write(full, System.Text.Encoding.UTF8.GetBytes(text));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
