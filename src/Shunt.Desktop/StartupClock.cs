using System.Diagnostics;
using Raylib_cs;
using Shunt.Game;
using AssetJson = Shunt.Engine.AssetJson;
using ComponentTypes = Shunt.Engine.ComponentTypes;
using GameObject = Shunt.Engine.GameObject;
using Resources = Shunt.Engine.Resources;

namespace Shunt.Desktop;

/// <summary>
/// Start-up timing: how long after the process started the first frame was presented, for the
/// game (with --verbose) and for an empty window opened the same way (--empty-window), so
/// bench/startup.sh can set one against the other from the same build.
/// </summary>
internal static class StartupClock
{
    public static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    public static string FirstFrameLine() =>
        FormattableString.Invariant($"shunt: first frame presented {SecondsSinceProcessStart():0.000} s after the process started");

    /// <summary>The first frame that shows a level: the loading panel has gone and the HUD is up.</summary>
    public static string PlayableLine() =>
        FormattableString.Invariant($"shunt: first level playable {SecondsSinceProcessStart():0.000} s after the process started");

    /// <summary>The baseline: the game's window flags and size, one cleared frame, nothing loaded.</summary>
    public static int RunEmptyWindow(HostOptions options, TextWriter log)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.WriteLine("shunt: no display to open a window on (DISPLAY is unset)");
            return CommandLine.EXIT_FAILURE;
        }
        var (w, h) = options.Size ?? (720, 1280);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own flags: multisampling unless this data folder remembers it smooths nothing here.
        bool multisampling = EdgeMemory.Read(Shunt.Engine.DataFolder.Resolve(options.DataDir), log).AskMultisampling;
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "Shunt");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        log.WriteLine(FirstFrameLine());
        Raylib.CloseWindow();
        return CommandLine.EXIT_OK;
    }
}

/// <summary>
/// Work the first frame needs that does not need the window, done on a worker while the window
/// system opens the window (time the process would otherwise spend waiting): the index of the
/// component classes scene files name, the JSON reader's first use and, when the run opens the
/// boot scene, that scene and the loading panel, read into the resource store's cache. Until the
/// worker ends, the main thread touches no engine or game state but the screen size, which
/// loading never reads (opening the window is the graphics library's alone), and the scene opens
/// only after <see cref="Thread.Join()"/>.
/// </summary>
internal static class StartupWarmUp
{
    public static Thread Begin(bool bootScene)
    {
        var worker = new Thread(() =>
        {
            try
            {
                ComponentTypes.TryResolve(nameof(GameBoot), out _, out _);
                AssetJson.Parse("{ \"name\": \"warm\", \"children\": [ { \"position\": [0, 1.5, 0] } ] }", "warm-up").Dispose();
                if (bootScene)
                {
                    Resources.Load<GameObject>(HostSession.BOOT_SCENE);
                    Resources.Load<GameObject>(UIController.PANEL_FOLDER + nameof(UI_LoadingPanel)[3..]);
                }
            }
            catch (Exception)
            {
                // Only a head start: whatever failed here fails again, with its message, when the scene loads.
            }
        })
        {
            IsBackground = true,
            Name = "start-up warm-up",
        };
        worker.Start();
        return worker;
    }
}
