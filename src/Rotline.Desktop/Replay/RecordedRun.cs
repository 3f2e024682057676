using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.Diagnostics;

namespace Rotline.Desktop.Replay;

/// <summary>A headless run that records (with no devices: input stays idle) or plays a recording back, through the window's own input path.</summary>
internal static class RecordedRun
{
    private const float Delta = 1f / 60f;

    public static int RunHeadless(World world, CommandLine options, string dataFolder, Log log, ErrorCountLogSink errors, SessionRecorder? recorder, RecordedInput? replay)
    {
        log.Info($"{Rotline.Game.GameInfo.Title}: headless, {(replay != null ? "replaying" : "recording")}");
        var loop = Prepare(world, dataFolder, log, replay ?? (IInputDevice)new InputReplay());
        Record(world, loop, recorder);
        using var signals = new StopSignals(world);
        Program.StartScene(world, options);
        var pace = replay != null && options.ReplaySpeed is double speed ? new ReplayPace(speed) : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long tick = 0;
        int frame = 0;
        bool ended = false;
        while (!ended && !world.QuitRequested && !signals.Received && (options.Frames < 0 || frame < options.Frames))
        {
            int frames = 1;
            if (pace != null)
            {
                frames = pace.FramesThisTick();
                // Paced as the window would be: one tick each sixtieth of a second of real time.
                var due = TimeSpan.FromSeconds(++tick * (double)Delta) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                    Thread.Sleep(due);
            }
            for (int i = 0; i < frames && !world.QuitRequested && (options.Frames < 0 || frame < options.Frames); i++, frame++)
            {
                float dt = Delta;
                if (replay != null && !replay.Advance(out dt))
                {
                    ended = true;
                    break;
                }
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                if (replay != null)
                    ReplayPace.FollowScreen(world, replay);
                loop.Frame(dt);
                loop.Stats.Record((float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
        }
        bool ok = recorder?.Save(log) ?? true;
        string how = signals.Received ? "signal" : ended ? "replay ended" : world.QuitRequested ? "quit" : "frames";
        return Program.Finish(world, options, loop.Stats, how, errors, log, ok);
    }

    /// <summary>The loop as the window builds it: the bindings of <paramref name="dataFolder"/> and the controls panel.</summary>
    public static GameLoop Prepare(World world, string dataFolder, Log log, IInputDevice device)
    {
        var bindings = InputBindings.LoadOrCreate(dataFolder, log);
        foreach (var notice in bindings.Notices)
            world.Application.Notices.Add(notice);
        DesktopControls.CarryEarlierLook(world, bindings);
        var loop = new GameLoop(world, device, new DesktopInput(bindings));
        world.Application.Controls = new DesktopControls(loop.Input, dataFolder, log);
        return loop;
    }

    /// <summary>Starts recording: what is in effect now, then every frame the loop plays; called just before the first scene.</summary>
    public static void Record(World world, GameLoop loop, SessionRecorder? recorder)
    {
        if (recorder == null)
            return;
        recorder.Begin(world, loop.Input.Bindings);
        loop.Recorder = recorder.Add;
    }
}
