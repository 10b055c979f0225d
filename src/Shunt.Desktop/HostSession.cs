using System.Diagnostics;
using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Desktop;

/// <summary>
/// What a run needs whether or not it has a window: the data folder and its services, the seed,
/// the scene, the frame loop and the input script. The window and headless drivers own the
/// clock and the drawing; everything else is here, so both run the same loop.
/// </summary>
internal sealed class HostSession : IDisposable
{
    public const float DEFAULT_FRAME_TIME = 1f / 80f;

    /// <summary>The scene the game opens when no --scene is given.</summary>
    public const string GAME_SCENE = GameBoot.GAME_SCENE;

    /// <summary>What a window opens first instead: the loading panel alone, which loads the game scene behind its bar.</summary>
    public const string BOOT_SCENE = "Scenes/Boot";

    /// <summary>On the real clock, the time a frame gives the boot's loading beyond the pieces it is due.</summary>
    private const double BOOT_SLICE_SECONDS = 0.006;

    private readonly HostOptions _options;
    private readonly TextWriter _log;
    private ScriptPlayer? _script;
    private double _elapsed;
    private ILoadingWork? _boot;
    private DataFolderLock? _dataLock;
    private string? _dataFolder;

    public HostSession(HostOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        World = new World();
        Loop = new FrameLoop(World);
    }

    public World World { get; }

    public FrameLoop Loop { get; }

    /// <summary>The object scripts and <c>tap-object</c> paths are relative to: the scene's root.</summary>
    public Transform? LevelRoot { get; private set; }

    /// <summary>Seconds of game time run so far (the sum of frame times as the clock clamped them).</summary>
    public double Elapsed => _elapsed;

    public int FramesRun { get; private set; }

    /// <summary>True once the frame count asked for with --frames has run.</summary>
    public bool Done => _options.Frames is int n && FramesRun >= n;

    public bool HasScript => _script is not null;

    /// <summary>
    /// Sets up services and opens the scene; throws with a message for the user when it cannot.
    /// With <paramref name="boot"/> (a window opening the game) the boot scene opens instead and
    /// the game scene loads over the frames of the loading bar; else everything loads here.
    /// </summary>
    public void Start(bool boot = false)
    {
        World.Current = World;
        GameLaunch.StartLevel = _options.Level;
        if (_options.Seed is ulong seed)
            RandomSource.SeedShared(seed);

        string data = LockDataFolder();
        Preferences.Use(new PreferencesStore(Path.Combine(data, PreferencesStore.FILE_NAME), warning => _log.WriteLine("warning: " + TerminalText.Escape(warning))));
        Analytics.Use(new JsonLinesAnalytics(Path.Combine(data, JsonLinesAnalytics.FILE_NAME), TimeProvider.System, warning => _log.WriteLine("warning: " + TerminalText.Escape(warning))));
        GameLog.UseWarningSink(warning => _log.WriteLine("warning: " + TerminalText.Escape(warning)));

        if (_options.DumpUi is string dumpFile)
            RequireDumpTarget(Path.GetFullPath(dumpFile), "--dump-ui");
        if (_options.Script is string scriptFile)
            _script = LoadScript(scriptFile);

        try
        {
            LevelRoot = boot && _options.Scene is null ? OpenBootScene() : OpenScene();
        }
        catch (Exception e) when (e is not (HostStartException or AssetLoadException))
        {
            // The scene's own start hooks threw: the same as a frame that throws.
            throw Fault($"starting {DescribeLevel()} failed", e);
        }
        _boot = LevelRoot.GetComponentInChildren<ILoadingWork>(includeInactive: true);
        // Before the first frame: its loading panel already draws with the fonts and pictures.
        long checkStart = Stopwatch.GetTimestamp();
        ContentCheck.BeforeFirstFrame();
        if (_options.Verbose)
            _log.WriteLine(FormattableString.Invariant($"shunt: fonts and pictures checked in {Stopwatch.GetElapsedTime(checkStart).TotalMilliseconds:0} ms"));
        if (_boot is null)
            FinishLoading();
    }

    /// <summary>The largest script read: a long scripted campaign is a few kilobytes.</summary>
    public const int MAX_SCRIPT_BYTES = 1 << 20;

    /// <summary>
    /// Reads and parses the script: a regular file of at most <see cref="MAX_SCRIPT_BYTES"/>, as
    /// UTF-8 text, whose dumps stay under its own folder.
    /// </summary>
    private ScriptPlayer LoadScript(string scriptFile)
    {
        string text;
        try
        {
            byte[] bytes = BoundedFile.ReadAllBytes(scriptFile, MAX_SCRIPT_BYTES);
            text = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"cannot read the script {scriptFile}: {e.Message}");
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new HostStartException($"cannot read the script {scriptFile}: it is not UTF-8 text");
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var commands = InputScript.Parse(text, scriptFile);
        // A dump's file is relative to the script's folder, as the script's author sees it, and stays in it.
        string scriptFolder = Path.GetDirectoryName(Path.GetFullPath(scriptFile)) ?? ".";
        string inside = Path.EndsInDirectorySeparator(scriptFolder) ? scriptFolder : scriptFolder + Path.DirectorySeparatorChar;
        foreach (var c in commands)
        {
            if (c.Action != ScriptAction.Dump)
                continue;
            string target = Path.GetFullPath(Path.Combine(scriptFolder, c.Path));
            if (!target.StartsWith(inside, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                throw new ScriptException(scriptFile, c.Line, $"dump {c.Path} leads outside the script's folder {scriptFolder}; a dump is written beside its script");
            try
            {
                RequireDumpTarget(target, "dump");
            }
            catch (HostStartException e)
            {
                throw new ScriptException(scriptFile, c.Line, e.Message);
            }
        }
        return new ScriptPlayer(commands, scriptFile, ProjectObject,
            c => ScriptBoosters.Use(LevelRoot?.GetComponentInChildren<IBoosterHolder>(includeInactive: true), c, scriptFile),
            line => _log.WriteLine(TerminalText.Escape(line)), file => UiDump.WriteTo(Path.Combine(scriptFolder, file)));
    }

    private static void RequireDumpTarget(string full, string what)
    {
        try
        {
            RegularFile.RequireWritable(full);
        }
        catch (IOException e)
        {
            throw new HostStartException($"{what} {e.Message}");
        }
    }

    /// <summary>
    /// Finds the data folder and makes this run its one writer, before anything in it is read;
    /// the window host calls it before opening the window, and <see cref="Start"/> if it has not.
    /// </summary>
    /// <exception cref="DataFolderBusyException">Another copy of the game has the folder.</exception>
    public string LockDataFolder()
    {
        if (_dataFolder is not null)
            return _dataFolder;
        string data = DataFolder.Resolve(_options.DataDir);
        _dataLock = DataFolderLock.Acquire(data);
        _dataFolder = data;
        return data;
    }

    private Transform OpenBootScene()
    {
        var boot = Resources.Load<GameObject>(BOOT_SCENE)
            ?? throw new HostStartException($"no boot scene '{BOOT_SCENE}{Resources.PREFAB_EXTENSION}' under {Resources.Root}");
        return EngineObject.Instantiate(boot).Transform;
    }

    /// <summary>
    /// Before a frame, the boot's loading: enough pieces that what is left fits in the frames
    /// left before its deadline at this frame's pace (so a fixed-step run loads the same way
    /// every time), and on the real clock more while this frame's slice of time lasts. The first
    /// frame loads nothing: it is the loading panel, as soon as it can be shown.
    /// </summary>
    private void AdvanceBoot(ILoadingWork boot, float deltaSeconds)
    {
        double left = boot.LoadWithin - _elapsed;
        double step = Math.Clamp(deltaSeconds, 1e-3, Time.MAX_DELTA_TIME);
        int framesLeft = Math.Max(1, (int)(left / step));
        int due = (boot.StepsLeft + framesLeft - 1) / framesLeft;
        bool realClock = _options.FixedDt is null;
        long start = Stopwatch.GetTimestamp();
        try
        {
            for (int done = 0; !boot.IsDone; done++)
            {
                if (done >= due && (!realClock || Stopwatch.GetElapsedTime(start).TotalSeconds >= BOOT_SLICE_SECONDS))
                    break;
                boot.LoadNext();
            }
        }
        catch (Exception e) when (e is not (HostStartException or AssetLoadException))
        {
            throw Fault($"loading {GAME_SCENE} behind the loading bar failed", e);
        }
        if (boot.IsDone)
            FinishLoading();
    }

    /// <summary>Once the scene is loaded, before the frame that starts its music: the sounds and panels play may need, checked.</summary>
    private void FinishLoading()
    {
        long checkStart = Stopwatch.GetTimestamp();
        ContentCheck.BeforePlay(game: _options.Scene is null, _log);
        if (_options.Verbose)
            _log.WriteLine(FormattableString.Invariant($"shunt: sounds and panels checked in {Stopwatch.GetElapsedTime(checkStart).TotalMilliseconds:0} ms"));
        ReportWrappedLevel();
    }

    /// <summary>--level past the last level opens whatever the game's wrap rule makes of it; the player is told which.</summary>
    private void ReportWrappedLevel()
    {
        if (_options.Level is not int asked || LevelRoot?.GetComponentInChildren<ILevelList>(includeInactive: true) is not { } game)
            return;
        int count = game.LevelCount;
        if (count == 0 || asked <= count)
            return;
        int opened = game.Opens(asked - 1) + 1;
        _log.WriteLine($"shunt: there are {count} levels; --level {asked} opens level {opened}, as play goes on past the last level");
    }

    private Transform OpenScene()
    {
        if (_options.Scene is not string scene)
        {
            var game = Resources.Load<GameObject>(GAME_SCENE)
                ?? throw new HostStartException($"no game scene '{GAME_SCENE}{Resources.PREFAB_EXTENSION}' under {Resources.Root}");
            return EngineObject.Instantiate(game).Transform;
        }
        string resourcePath = scene;
        bool isFile = scene.EndsWith(Resources.PREFAB_EXTENSION, StringComparison.OrdinalIgnoreCase) || File.Exists(scene);
        if (isFile)
        {
            string full = Path.GetFullPath(scene);
            if (!File.Exists(full))
                throw new HostStartException($"no scene file {full}");
            if (!full.EndsWith(Resources.PREFAB_EXTENSION, StringComparison.OrdinalIgnoreCase))
                throw new HostStartException($"{full} is not a scene prefab (expected a {Resources.PREFAB_EXTENSION} file)");
            // The scene's folder becomes the resource root, so its materials and models resolve beside it.
            Resources.SetRoot(Path.GetDirectoryName(full));
            string name = Path.GetFileName(full);
            resourcePath = name[..^Resources.PREFAB_EXTENSION.Length];
        }
        else if (!Resources.TryNormalizePath(scene, out resourcePath, out string problem))
        {
            throw new HostStartException($"--scene '{scene}': {problem}");
        }
        var template = Resources.Load<GameObject>(resourcePath)
            ?? throw new HostStartException($"no scene prefab '{resourcePath}{Resources.PREFAB_EXTENSION}' under {Resources.Root}");
        return EngineObject.Instantiate(template).Transform;
    }

    /// <summary>
    /// The input for the next frame: with a script, its pointer and its key presses on top of the
    /// device's keys until its last line has run, then what the device reports, as without one.
    /// </summary>
    public FrameInput InputFor(in FrameInput device)
    {
        // Once the script's last line has run (a tap's release included) the player takes over.
        if (_script is null || _script.Finished)
            return device;
        var scripted = _script.NextFrame(_elapsed);
        return new FrameInput(scripted.Pointer, device.Keys.Merge(scripted.Keys));
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (as measured or fixed) at real time <paramref name="realtime"/>.</summary>
    /// <exception cref="FrameFaultException">Something in the frame threw; the session saves nothing after it.</exception>
    public void RunFrame(float deltaSeconds, double realtime, in FrameInput input)
    {
        if (FramesRun > 0 && _boot is { IsDone: false } boot)
            AdvanceBoot(boot, deltaSeconds);
        try
        {
            Loop.RunFrame(deltaSeconds, realtime, input);
        }
        catch (Exception e)
        {
            // Whatever the frame changed may be half done: the store is left as the last flush wrote it.
            throw Fault($"frame {FramesRun + 1} failed in {DescribeLevel()}", e);
        }
        _elapsed += Time.UnscaledDeltaTime;
        FramesRun++;
    }

    /// <summary>
    /// The fault to throw when drawing the frame just run failed: reported like a frame that
    /// threw, and the session saves nothing after it either.
    /// </summary>
    public FrameFaultException DrawFault(Exception e) => Fault($"drawing frame {FramesRun} failed in {DescribeLevel()}", e);

    /// <summary>Marks the session faulted (it saves nothing more) and says what failed and how.</summary>
    private FrameFaultException Fault(string what, Exception e)
    {
        Faulted = true;
        return new FrameFaultException($"{what}: {e.GetType().Name}: {e.Message}", e);
    }

    /// <summary>True once a frame has thrown; the session then writes nothing more to the data folder.</summary>
    public bool Faulted { get; private set; }

    private string DescribeLevel()
    {
        var holder = LevelRoot?.GetComponentInChildren<ILevelHolder>(includeInactive: true);
        if (holder is null)
            return $"the scene {_options.Scene ?? GAME_SCENE}";
        return holder.LevelFile is string file ? $"the level {file}" : $"the scene {_options.Scene ?? GAME_SCENE}, no level loaded";
    }

    /// <summary>The frame time to use: --fixed-dt, else one period of the requested frame rate, else 1/80 s.</summary>
    public float FixedFrameTime => _options.FixedDt ?? (Requests.TargetFrameRate > 0 ? 1f / Requests.TargetFrameRate : DEFAULT_FRAME_TIME);

    /// <summary>What the game asks of the host (frame rate, cursor), read after each frame.</summary>
    public IHostRequests Requests => World.Requests;

    /// <summary>The root of the level the game has loaded, or null (not the game, or between levels).</summary>
    public Transform? LoadedLevel => LevelRoot?.GetComponentInChildren<ILevelHolder>(includeInactive: true)?.LevelRoot;

    private Vector2? ProjectObject(string path)
    {
        // In the game, paths are below the loaded level's root, which changes as levels load.
        var root = LoadedLevel ?? LevelRoot;
        var target = root is null ? null : (path.Length == 0 ? root : root.Find(path));
        // Else an interface element by its path from the scene's top ("UI Root/MainPanel/..."),
        // as the interface dump names buttons: tapped at the middle of its rectangle.
        if (target is null && World.Find(path) is { } element && element.GetComponent<RectTransform>() is { } rect)
        {
            if (!element.ActiveInHierarchy)
                return null;
            Canvas.RefreshAll();
            return UIPress.ScreenRect(rect).Center;
        }
        var cam = Camera.Main;
        if (target is null || cam is null || !target.GameObject.ActiveInHierarchy)
            return null;
        var p = cam.WorldToScreenPoint(target.Position);
        if (p.Z < 0f)
            return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>With --dump-ui, writes what the interface shows after the last frame run.</summary>
    public void WriteUiDump()
    {
        if (_options.DumpUi is string file)
            UiDump.WriteTo(file);
    }

    public void Dispose()
    {
        // The game closes its shown panels while everything is alive, then what they wrote is
        // flushed, then the scene goes. A run that faulted writes nothing more.
        // A run refused the data folder never opened its store, and flushes nothing.
        if (!Faulted && _dataLock is not null)
        {
            World.NotifyQuitting();
            Preferences.Flush();
        }
        World.Clear();
        // Released last: until the final flush is on disk, no other copy may read the folder.
        _dataLock?.Dispose();
    }
}

/// <summary>A frame threw; the message names the frame, the level file and the error.</summary>
internal sealed class FrameFaultException(string message, Exception inner) : Exception(message, inner);

/// <summary>The run cannot start (a missing scene, an unreadable script); the message is for the user.</summary>
internal sealed class HostStartException(string message) : Exception(message);
