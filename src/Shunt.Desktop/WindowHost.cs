using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Shunt.Desktop;

/// <summary>
/// The windowed run: a resizable "Shunt" window, first opened at 85 % of the monitor's height in
/// the game's 9:16 shape, with the picture letter- or pillar-boxed when the window has another
/// shape. A frame reads top to bottom in <see cref="Step"/>: read the input, begin drawing, run
/// the frame, draw the scene, draw the interface, end drawing.
/// </summary>
internal sealed partial class WindowHost : IDisposable
{
    private const float MONITOR_HEIGHT_SHARE = 0.85f;

    /// <summary>With --verbose, frames that take longer than this are listed (a hitch a player sees).</summary>
    private const double SLOW_FRAME_MS = 25;

    private static readonly (KeyboardKey From, Key To)[] s_keys = BuildKeyMap();

    private readonly HostOptions _options;
    private readonly HostSession _session;
    private readonly TextWriter _log;
    private SceneRenderer? _scene;
    private CodeWarmUp? _codeWarmUp;
    private bool _picturesAhead;
    private Antialiasing? _antialiasing;
    private UiRenderer? _ui;
    private RaylibSoundOutput? _sound;
    private PixelRect _view;
    private (int Width, int Height) _opening;
    private bool _wasHeld;
    private bool _cursorHidden;
    private int _appliedFrameRate = int.MinValue;
    private string? _screenshotError;
    private readonly FullScreenExit _fullScreenExit = new();
    private readonly PictureWatch _pictureWatch = new();
    private EdgeMemory? _edges;
    private bool _askedMultisampling;

    /// <summary>Show the kept 3D picture on frames in which nothing drawn changed; the bench switches it off to time full draws.</summary>
    internal bool ReuseIdlePicture { get; set; } = true;

    /// <summary>
    /// On frames in which only part of the picture can differ, draw that part alone into the kept
    /// picture; --redraw-all and the bench switch it off to compare and to time whole draws.
    /// </summary>
    internal bool RedrawChangedPart { get; set; } = true;

    private int _picturesKept;
    private int _partsRedrawn;
    private int _partsWithParticles;
    private string _lastPicture = "none";
    // The renderer's switches the kept picture was drawn with: another set changes all of it.
    private (bool, bool, bool) _keptWith;
    private Shunt.Engine.Transform? _reportedLevel;
    private bool _playableReported;

    public WindowHost(HostOptions options, HostSession session, TextWriter log)
    {
        _options = options;
        _session = session;
        _log = log;
        RedrawChangedPart = !options.RedrawAll;
    }

    public void Open()
    {
        // Raylib does not survive a failed start of its window system, so a missing display is caught here.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new HostStartException("no display to open a window on (DISPLAY is unset); run with --headless, or under Xvfb");
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Multisampling only where it was not seen to smooth nothing: on a software driver its
        // samples cost every frame, and the edge filter smooths the picture there anyway.
        _edges = EdgeMemory.Read(_session.LockDataFolder(), _log);
        _askedMultisampling = _edges.AskMultisampling;
        Raylib.SetConfigFlags(_askedMultisampling ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        // At the asked size at once, so no frames go by waiting for the window to take it.
        var (initWidth, initHeight) = _opening = OpeningSize();
        Raylib.InitWindow(initWidth, initHeight, "Shunt");
        if (!Raylib.IsWindowReady())
            throw new HostStartException("cannot open a window (is there a display? try --headless)");
        Raylib.SetExitKey(KeyboardKey.Null);
        if (ButtonLatch.Install() is string noLatch && _options.Verbose)
            _log.WriteLine($"shunt: a click inside one frame may be missed: {noLatch}");
        PlaceWindow();
        Haptics.UseRumble(Rumble);
        // A player cannot shrink the window below the readable minimum (an unattended run that
        // asked for less keeps its size).
        Raylib.SetWindowMinSize(Math.Min(initWidth, WindowPlacement.MIN_WIDTH), Math.Min(initHeight, WindowPlacement.MIN_HEIGHT));
        UpdateView();
        if (_options.Verbose)
        {
            var at = Raylib.GetWindowPosition();
            int monitor = Raylib.GetCurrentMonitor();
            _log.WriteLine($"shunt: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {(int)at.X},{(int)at.Y} "
                + $"on a {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} monitor");
        }
    }

    /// <summary>True for a run that ends by itself: it may use a window smaller than a player's.</summary>
    private bool Unattended => _options.Frames is not null || _options.BenchFrames is not null || _options.EmptyWindow;

    /// <summary>The window's first size: --size, raised to the readable minimum for a player, else that minimum.</summary>
    private (int Width, int Height) OpeningSize()
    {
        if (_options.Size is not (int w, int h))
            return (WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        var (width, height, notice) = WindowPlacement.Allowed(w, h, Unattended);
        if (notice is not null)
            _log.WriteLine("shunt: " + notice);
        return (width, height);
    }

    /// <summary>
    /// What the first frame can do without: the sound device, the icon, and the 3D pipeline with
    /// its shaders and its multisampling probe (the boot scene's first frame is the loading panel
    /// alone, silent). Done right after the first frame is presented, or before it when that frame
    /// has a 3D picture to draw (a scene opened directly, whose music starts in its first frame).
    /// </summary>
    internal void FinishOpening()
    {
        if (_scene is not null)
            return;
        // Without a device (a server, Xvfb) the engine's headless backend stays: silent, same clock.
        // The sound libraries report a missing device at length on their own; the game's one line says it.
        using (_options.Verbose ? null : new QuietNativeOutput())
            _sound = RaylibSoundOutput.TryOpen(TextWriter.Null);
        if (_sound is not null)
            AudioDevice.Backend = new DeviceAudioBackend(_sound);
        else
            _log.WriteLine("shunt: no audio device is ready; the game runs silent");
        WindowIcon.Apply(_log);
        _scene = new SceneRenderer();
        _codeWarmUp = new CodeWarmUp(typeof(Shunt.Engine.World).Assembly, typeof(Shunt.Game.GameBoot).Assembly, typeof(WindowHost).Assembly, typeof(Raylib).Assembly);
        _antialiasing = new Antialiasing(GlInfo.FramebufferSamples(), SmoothsEdges);
        if (_options.Verbose)
        {
            _log.WriteLine(_antialiasing.Mode == AntialiasMode.Multisampling ? $"shunt: edges: {_antialiasing.GrantedSamples}x multisampling"
                : !_askedMultisampling ? $"shunt: edges: no multisampling asked for ({EdgeMemory.FILE_NAME}: it smooths nothing on this driver); edge filter"
                : $"shunt: edges: {_antialiasing.GrantedSamples} samples granted, but no multisampling seen; edge filter");
        }
    }

    /// <summary>
    /// Whether the window's multisampling smooths edges: as remembered for this driver, else
    /// probed (drawn and read back between frames, never shown) and remembered. A window opened
    /// without it on another driver than the one remembered is probed on the next start.
    /// </summary>
    private bool SmoothsEdges
    {
        get
        {
            var edges = _edges!;
            string driver = GlInfo.Driver();
            if (GlInfo.FramebufferSamples() < 2)
            {
                if (!edges.AskMultisampling && edges.Driver != driver)
                    edges.Remember(driver, null, _log);
                return false;
            }
            if (edges.Driver == driver && edges.Smooths is bool known)
                return known;
            bool smooths = Antialiasing.ProbeMultisampling();
            edges.Remember(driver, smooths, _log);
            return smooths;
        }
    }

    /// <summary>
    /// Sizes the window (--size, else 85 % of the monitor's height in 9:16), centres it on its
    /// monitor, keeps it inside the monitor, and waits until the framebuffer has the new size, so
    /// the first frame is drawn at the size the window shows.
    /// </summary>
    private void PlaceWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int width, height;
        if (_options.Size is not null)
        {
            (width, height) = _opening;
        }
        else
        {
            height = Math.Max(WindowPlacement.MIN_HEIGHT, (int)(mh * MONITOR_HEIGHT_SHARE));
            width = height * Letterbox.ASPECT_WIDTH / Letterbox.ASPECT_HEIGHT;
        }
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        var (x, y) = WindowPlacement.Centre(width, height, mw, mh);
        Raylib.SetWindowPosition((int)origin.X + x, (int)origin.Y + y);
        // The window system reports the new framebuffer a few events later; until then frames
        // would be drawn at the old size into a corner of the window.
        for (int i = 0; i < 60 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            Raylib.EndDrawing();
        }
    }

    /// <summary>Runs until the window closes or --frames have run.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !_session.Done)
        {
            Step(clock.Elapsed.TotalSeconds);
            if (_screenshotError is not null)
                throw new HostStartException(_screenshotError);
        }
        if (_options.Verbose)
        {
            _log.WriteLine($"shunt: the kept 3D picture was shown on {_picturesKept} of {_session.FramesRun} frames");
            _log.WriteLine($"shunt: part of the 3D picture was drawn again on {_partsRedrawn} of {_session.FramesRun} frames, {_partsWithParticles} of them with particles");
        }
    }

    private void Step(double realtime)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        ApplyFrameRate();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();
        UpdateView();
        // In full screen a button in the top-right corner leaves it; its click is not the game's.
        bool toExit = _fullScreenExit.Update(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetRenderWidth());
        var device = ReadInput();
        if (toExit)
            device = device with { Pointer = default };
        if (_scene is null && _session.World.MainCamera is not null)
            FinishOpening();
        Raylib.BeginDrawing();
        long updateStarted = Stopwatch.GetTimestamp();
        if (_options.FixedDt is float fixedDt)
            _session.RunFrame(fixedDt, _session.Elapsed, _session.InputFor(device));
        else
            RunSteps(Raylib.GetFrameTime(), realtime, device);
        long sceneStarted = Stopwatch.GetTimestamp(), interfaceStarted;
        try
        {
            DrawScene(started);
            interfaceStarted = Stopwatch.GetTimestamp();
            DrawInterface();
        }
        catch (Exception e)
        {
            throw _session.DrawFault(e);
        }
        WarmUpCode(started);
        // The picture is read back before the buffers swap, while it is still there.
        if (_options.Screenshot is string file && _session.Done)
            WriteScreenshot(file, crop: true);
        if (_options.WindowShot is string windowFile && _session.Done)
            WriteScreenshot(windowFile, crop: false);
        if (_options.DumpGeometry is string geometry && _session.Done)
            GeometryDump.Write(_session.World, _view.Width, _view.Height, geometry);
        Raylib.EndDrawing();
        if (_options.Verbose)
        {
            // Measured before anything is printed: what the frame itself allocated.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (allocated != 0)
                _log.WriteLine($"shunt: frame {_session.FramesRun} at {_session.Elapsed:0.00} s allocated {allocated} B");
            // A hitch: (with --uncapped, so the cap's wait is not counted) a frame over the budget.
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (ms > SLOW_FRAME_MS && _session.FramesRun > 1)
            {
                double update = Stopwatch.GetElapsedTime(updateStarted, sceneStarted).TotalMilliseconds;
                double scene = Stopwatch.GetElapsedTime(sceneStarted, interfaceStarted).TotalMilliseconds;
                _log.WriteLine($"shunt: frame {_session.FramesRun} at {_session.Elapsed:0.00} s took {ms:0.0} ms (the game's update {update:0.0}, the 3D picture {scene:0.0}, {_lastPicture})");
            }
            if (_session.FramesRun == 1)
                _log.WriteLine(StartupClock.FirstFrameLine());
            ReportLevelLoad();
        }
        if (_session.FramesRun == 1 && !_session.Done)
            FinishOpening();
        ApplyCursor();
    }

    /// <summary>The most of a frame the code warm-up takes, and the frame length it fills up to.</summary>
    private const double WARM_UP_SLICE_MS = 4, WARM_UP_FRAME_MS = 14;

    /// <summary>In what is left of a short frame: the sounds read, then a slice of the game's code compiled until all of it is, then the interface's pictures loaded.</summary>
    private void WarmUpCode(long frameStarted)
    {
        if (_picturesAhead || _codeWarmUp is null || _ui is null)
            return;
        double left = Math.Min(WARM_UP_SLICE_MS, WARM_UP_FRAME_MS - Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds);
        if (left <= 0)
            return;
        if (_soundsAhead is null || _soundsAhead.Count > 0)
        {
            LoadSoundsAhead(left / 1000);
            return;
        }
        if (!_codeWarmUp.Done)
        {
            _codeWarmUp.RunFor(left / 1000);
            if (_codeWarmUp.Done && _options.Verbose)
                _log.WriteLine($"shunt: {_codeWarmUp.Compiled} methods compiled ahead by frame {_session.FramesRun}");
            return;
        }
        // Then the interface's pictures, which a panel would else load in the frame it first shows.
        _picturesAhead = _ui.LoadPicturesAhead(left / 1000);
        if (_picturesAhead && _options.Verbose)
            _log.WriteLine($"shunt: the interface's pictures loaded ahead by frame {_session.FramesRun}");
    }

    private Queue<string>? _soundsAhead;

    /// <summary>
    /// The sounds the end of loading checks, read first in slices, so that check finds them read.
    /// A sound that fails to load is left for that check, which says so in its usual place.
    /// </summary>
    private void LoadSoundsAhead(double seconds)
    {
        _soundsAhead ??= new Queue<string>(Resources.List<AudioClip>());
        long start = Stopwatch.GetTimestamp();
        while (_soundsAhead.Count > 0 && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            try
            {
                Resources.Load<AudioClip>(_soundsAhead.Dequeue());
            }
            catch (AssetLoadException)
            {
                _soundsAhead.Clear();
            }
        }
    }

    private const int MAX_STEPS_A_FRAME = 8;
    private float _unstepped;

    /// <summary>
    /// Advances the game by whole steps of its own frame time for the real time that passed, so
    /// a board plays exactly as it does at a fixed step whatever the display's pace (the level
    /// tools' tables of boards are made at that step). The frame's input goes to the first step;
    /// a frame too short for a step still runs one when the player did something in it, and so does the first.
    /// </summary>
    private void RunSteps(float frameTime, double realtime, in FrameInput device)
    {
        float step = _session.FixedFrameTime;
        _unstepped += frameTime;
        int steps = (int)(_unstepped / step);
        bool acted = device.Pointer.Pressed || device.Pointer.Released || device.Keys.Pressed != 0;
        if (steps == 0 && (acted || _session.FramesRun == 0))
            steps = 1;
        if (steps > MAX_STEPS_A_FRAME)
        {
            // A long stall is not caught up: the game waits, as a clamped frame would.
            steps = MAX_STEPS_A_FRAME;
            _unstepped = steps * step;
        }
        _unstepped = Math.Max(_unstepped - steps * step, -step);
        for (int i = 0; i < steps; i++)
        {
            var input = i == 0 ? device : new FrameInput(
                new PointerFrame(false, device.Pointer.Held, false, device.Pointer.Position, device.Pointer.TouchCount),
                new KeyFrame(0, device.Keys.Held));
            _session.RunFrame(step, realtime, _session.InputFor(input));
            if (_session.Done)
                break;
        }
    }

    private void DrawScene(long frameStarted)
    {
        // The bars beside a picture of another shape take the board's sky, so the window looks finished.
        var world = _session.World;
        var cam = world.MainCamera;
        var sky = cam is null ? new RColor(0, 0, 0, 255) : SceneRenderer.ToRaylib(cam.backgroundColor);
        // Before the pipeline is made (the boot scene's first frame) there is nothing 3D to draw;
        // the whole window is cleared, and the interface covers it.
        if (_scene is null)
        {
            Raylib.ClearBackground(sky);
            return;
        }
        ClearBars(sky);
        // Nothing drawn has changed since the last frame: the kept picture is shown again.
        bool changed = _pictureWatch.Changed(world, cam, _view.Width, _view.Height, world.ParticleBursts);
        var switches = (_scene.ShadowsEnabled, _scene.BatchingEnabled, _scene.UncutShaderEnabled);
        bool sameSwitches = switches == _keptWith;
        _keptWith = switches;
        bool kept = ReuseIdlePicture && sameSwitches && _antialiasing!.KeepsPicture(_view);
        _lastPicture = "drawn whole";
        if (kept && !changed)
        {
            if (!_scene.WarmedUp && Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds < WARM_UP_FRAME_MS / 2)
            {
                // A short frame with nothing new to draw is where the level's programs are first run.
                var (warmView, ww, wh) = _antialiasing!.BeginPart(_view);
                _scene.WarmUp(warmView, ww, wh);
                _antialiasing.EndUntouched();
            }
            _antialiasing!.Present(_view);
            _picturesKept++;
            _lastPicture = "kept";
            return;
        }
        if (kept && RedrawChangedPart && !_pictureWatch.Whole)
        {
            var area = _pictureWatch.Area;
            var (partView, pw, ph) = _antialiasing!.BeginPart(_view);
            if (area.Width > 0 && area.Height > 0)
                _scene.Draw(world, partView, pw, ph, area);
            _antialiasing.EndPart(_view, area);
            _partsRedrawn++;
            _lastPicture = "a part drawn again";
            if (_pictureWatch.LiveParticles)
                _partsWithParticles++;
            return;
        }
        int fw = Raylib.GetRenderWidth(), fh = Raylib.GetRenderHeight();
        var (view, tw, th) = _antialiasing!.Begin(_view, fw, fh);
        _scene!.Draw(world, view, tw, th);
        _antialiasing.End(_view);
    }

    /// <summary>
    /// Clears the window outside the view. Every way the 3D picture reaches the view covers all
    /// of it (drawn into it after a clear of the view alone, or copied into it with blending off),
    /// so the view itself is not cleared: on a software driver clearing the window's multisampled
    /// framebuffer costs more than copying the whole picture into it.
    /// </summary>
    private void ClearBars(RColor sky)
    {
        Span<PixelRect> bars = stackalloc PixelRect[4];
        int n = Letterbox.Bars(_view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), bars);
        for (int i = 0; i < n; i++)
        {
            var bar = bars[i];
            Raylib.BeginScissorMode(bar.X, bar.Y, bar.Width, bar.Height);
            Raylib.ClearBackground(sky);
            Raylib.EndScissorMode();
        }
    }

    private void DrawInterface()
    {
        // Made at its first use, once the scene has opened: opening the window touches no engine state.
        _ui ??= new UiRenderer(_log);
        _ui.Draw(_session.World, _view, Raylib.GetRenderHeight());
        _fullScreenExit.Draw(Raylib.GetRenderWidth());
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// With --verbose, once a newly loaded level has been drawn: the meshes the renderer holds on
    /// the graphics card and the managed heap after a full collection, so repeated loads can be
    /// seen to leave nothing behind.
    /// </summary>
    private void ReportLevelLoad()
    {
        var level = _session.LoadedLevel;
        if (ReferenceEquals(level, _reportedLevel))
            return;
        _reportedLevel = level;
        if (level is null)
            return;
        if (!_playableReported)
        {
            _playableReported = true;
            _log.WriteLine(StartupClock.PlayableLine());
        }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        _log.WriteLine($"shunt: level drawn: {_scene!.LiveUploads} meshes on the GPU, managed heap {heap / 1024} KB");
    }

    private void WriteScreenshot(string file, bool crop)
    {
        var image = Raylib.LoadImageFromScreen();
        if (crop)
            Raylib.ImageCrop(ref image, new Rectangle(_view.X, _view.Y, _view.Width, _view.Height));
        string full = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null)
            Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(image, full))
            _screenshotError = $"cannot write the screenshot {full}";
        Raylib.UnloadImage(image);
    }

    private void UpdateView()
    {
        _view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Screen.Width != _view.Width || Screen.Height != _view.Height)
            Screen.SetSize(_view.Width, _view.Height);
    }

    /// <summary>The left button, or the first touch where there is one, in the engine's screen coordinates.</summary>
    private PointerFrame ReadPointer()
    {
        int touches = Raylib.GetTouchPointCount();
        bool held = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = Letterbox.WindowToScreen(_view, window.X, window.Y);
        // A press and its release between two frames are seen by the latch, not in the state.
        var (presses, releases) = ButtonLatch.Take();
        bool pressed = (held && !_wasHeld) || presses > 0;
        bool released = !held && (_wasHeld || releases > 0);
        _wasHeld = held;
        return new PointerFrame(pressed, held, released, position, touches);
    }

    private FrameInput ReadInput() => new(ReadPointer(), ReadKeys().Merge(ReadPad()));

    private const int PAD = 0;
    private const float RUMBLE_STRENGTH = 0.5f;
    private const float RUMBLE_SECONDS = 0.08f;
    private readonly GamepadKeys _pad = new();

    /// <summary>The first gamepad, played as the keys (<see cref="GamepadKeys"/>).</summary>
    private KeyFrame ReadPad()
    {
        if (!Raylib.IsGamepadAvailable(PAD))
            return _pad.Read(default);
        return _pad.Read(new GamepadState(
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.LeftFaceUp),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.LeftFaceDown),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.LeftFaceLeft),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.RightFaceRight),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.MiddleRight),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.LeftTrigger1),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.RightTrigger1),
            Raylib.GetGamepadAxisMovement(PAD, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(PAD, GamepadAxis.LeftY),
            Raylib.IsGamepadButtonDown(PAD, GamepadButton.RightFaceUp)));
    }

    // The game's haptic pulses (asked for only while the settings allow vibration) rumble the pad.
    private static void Rumble()
    {
        if (Raylib.IsGamepadAvailable(PAD))
            Raylib.SetGamepadVibration(PAD, RUMBLE_STRENGTH, RUMBLE_STRENGTH, RUMBLE_SECONDS);
    }

    private static KeyFrame ReadKeys()
    {
        var keys = KeyFrame.None;
        foreach (var (from, to) in s_keys)
        {
            if (Raylib.IsKeyPressed(from))
                keys = keys.WithPress(to);
            else if (Raylib.IsKeyDown(from))
                keys = keys.WithHeld(to, true);
        }
        // The library queues every key that went down since the last frame, so a key pressed and
        // released between two frames still counts; its state alone would have lost it.
        for (var queued = (KeyboardKey)Raylib.GetKeyPressed(); queued != KeyboardKey.Null; queued = (KeyboardKey)Raylib.GetKeyPressed())
        {
            foreach (var (from, to) in s_keys)
            {
                if (from == queued)
                    keys = keys.WithPress(to);
            }
        }
        return keys;
    }

    private void ApplyFrameRate()
    {
        // Until the game asks for a rate, 60 keeps an idle window from spinning the processor.
        // --uncapped lifts the cap altogether, for measuring what a frame costs.
        int wanted = _options.Uncapped ? 0 : _session.Requests.TargetFrameRate > 0 ? _session.Requests.TargetFrameRate : 60;
        if (wanted != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(wanted);
            _appliedFrameRate = wanted;
        }
    }

    private void ApplyCursor()
    {
        bool hide = !_session.Requests.CursorVisible;
        if (hide == _cursorHidden)
            return;
        if (hide)
            Raylib.HideCursor();
        else
            Raylib.ShowCursor();
        _cursorHidden = hide;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (int i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        Haptics.UseRumble(null);
        _ui?.Dispose();
        _antialiasing?.Dispose();
        _scene?.Dispose();
        if (_sound is not null)
        {
            AudioDevice.Backend = new HeadlessAudioBackend { KeepLog = false };
            _sound.Dispose();
        }
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }
}
