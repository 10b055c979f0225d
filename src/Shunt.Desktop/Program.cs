/*
 * Parses the command line, then either prints the help, runs the bare test window or builds a
 * HostSession and drives it headless or through a WindowHost. The session takes the data folder
 * before a window opens or a scene loads, and both drivers then go through its Start. Failures
 * travel up as exceptions and become a message on stderr and an exit code here. BenchText turns a
 * finished bench's numbers into the table that is printed in place of a normal run.
 */
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Desktop;

/// <summary>The executable: parses the command line and runs the frame loop with a window or without one.</summary>
internal static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine("shunt: " + TerminalText.Escape(e.Message));
            stderr.WriteLine();
            stderr.Write(CommandLine.USAGE);
            return CommandLine.EXIT_USAGE;
        }
        if (options.EmptyWindow)
            return StartupClock.RunEmptyWindow(options, stderr);
        if (options.Help)
        {
            stdout.WriteLine($"Shunt {GameInfo.Version}");
            stdout.Write(CommandLine.USAGE);
            return CommandLine.EXIT_OK;
        }

        try
        {
            // Disposed as control leaves this block, before the outer catch bodies run, so on a
            // failure the folder is already released when the message is printed.
            using var session = new HostSession(options, stderr);
            try
            {
                // Taken apart from Start so that a busy folder gets its own exit code and notice;
                // Start later reuses the folder held here.
                session.LockDataFolder();
            }
            catch (DataFolderBusyException e)
            {
                stderr.WriteLine("shunt: " + TerminalText.Escape(e.Message));
                if (!options.Headless)
                    AlreadyRunningNotice.Show(options, e.Message, stderr);
                return CommandLine.EXIT_ALREADY_RUNNING;
            }
            if (options.Headless)
            {
                // Set before the scene and script run: a scripted tap must lie inside this size,
                // so at 800x600 a tap at X 800 is refused.
                if (options.Size is (int w, int h))
                    Screen.SetSize(w, h);
                // Silent, and with no log of sounds to grow over a long run.
                AudioDevice.Backend = new HeadlessAudioBackend { KeepLog = false };
                session.Start();
                // Returns once the --frames count has run; without a count Done stays false.
                HeadlessHost.Run(session);
                session.WriteUiDump();
                return CommandLine.EXIT_OK;
            }
            var warmUp = StartupWarmUp.Begin(bootScene: options.Scene is null);
            // Declared after the session, so it is disposed first and the session's quit and final
            // flush happen with the window already disposed.
            using var window = new WindowHost(options, session, stderr);
            window.Open();
            warmUp.Join();
            // With --scene the boot flag has no effect and that scene loads whole here, which is
            // why the warm-up is given the same condition.
            session.Start(boot: true);
            if (options.BenchFrames is int frames)
            {
                stdout.Write(BenchText(window.Bench(frames)));
                return CommandLine.EXIT_OK;
            }
            window.Run();
            session.WriteUiDump();
            return CommandLine.EXIT_OK;
        }
        catch (FrameFaultException e)
        {
            // Caught once, here: the report goes to both places a player or a bot looks, then a distinct exit.
            stderr.WriteLine("shunt: " + TerminalText.Escape(e.Message));
            // The message holds only the error's type and text; this adds its stack trace.
            stderr.WriteLine(e.InnerException);
            GameLog.Info("shunt: " + e.Message);
            return CommandLine.EXIT_FRAME_FAULT;
        }
        catch (Exception e) when (e is HostStartException or ScriptException or AssetLoadException or IOException)
        {
            stderr.WriteLine("shunt: " + TerminalText.Escape(e.Message));
            return CommandLine.EXIT_FAILURE;
        }
    }

    /// <summary>The bench's report as printed: a table bench/README.md takes as it is.</summary>
    internal static string BenchText(BenchReport r)
    {
        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"{r.Frames} frames a row at {r.Width}x{r.Height}, edges: {r.Edges}, rows taken in turn, frame by frame");
        text.AppendLine();
        text.AppendLine("| Frame | Median | × empty | Draw calls | Triangles |");
        text.AppendLine("|---|---:|---:|---:|---:|");
        text.AppendLine(inv, $"| empty (clear and present) | {r.EmptyMs:0.00} ms | 1.00 | 0 | 0 |");
        // Each ratio is against the empty frame, so 3.00 ms over an empty 1.50 ms prints 2.00.
        foreach (var row in r.Rows)
            text.AppendLine(inv, $"| {row.Name} | {row.MedianMs:0.00} ms | {row.MedianMs / r.EmptyMs:0.00} | {row.DrawCalls:0} | {row.Triangles:0} |");
        text.AppendLine();
        text.AppendLine(inv, $"allocated per full frame: {r.BytesPerFrame:0} bytes");
        long allBytes = 0;
        foreach (var a in r.Allocations)
            allBytes += a.Bytes;
        text.AppendLine(inv, $"timed frames of every row that allocated: {r.Allocations.Count} of {r.FramesTimed}, {allBytes} bytes in all");
        // Lists the first 20 at most, while the count and total above cover them all.
        for (int i = 0; i < r.Allocations.Count && i < 20; i++)
        {
            var a = r.Allocations[i];
            text.AppendLine(inv, $"  round {a.Round}, {a.Row}, at {a.GameSeconds:0.00} s: {a.Bytes} bytes");
        }
        var (part, kept, whole, share) = r.Partial;
        text.AppendLine(inv, $"the row drawing what changed: {part} frames drawn in part (on average {share * 100:0.0} % of the view), {kept} kept, {whole} drawn whole");
        if (r.Meshes.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("| Mesh | Renderers | Triangles each | Triangles |");
            text.AppendLine("|---|---:|---:|---:|");
            // The cast widens the product to 64 bits: 50,000 renderers of 50,000 triangles make
            // 2.5 billion, past the int range.
            foreach (var m in r.Meshes)
                text.AppendLine(inv, $"| {m.Name} | {m.Renderers} | {m.TrianglesEach} | {(long)m.Renderers * m.TrianglesEach} |");
        }
        return text.ToString();
    }
}
