using Shunt.Desktop.Tests.Window;

namespace Shunt.Desktop.Tests;

/// <summary>A copy of the built game, whose shipped files the cases damage one at a time and put back.</summary>
public sealed class GameCopy : IDisposable
{
    public GameCopy()
    {
        Folder = Path.Combine(Path.GetTempPath(), "shunt-copy-" + Guid.NewGuid().ToString("N"));
        string from = AppContext.BaseDirectory;
        foreach (var name in new[] { "Shunt.Desktop.dll", "Shunt.Desktop.deps.json", "Shunt.Desktop.runtimeconfig.json", "Shunt.Engine.dll", "Shunt.Game.dll", "Raylib-cs.dll" })
            Copy(Path.Combine(from, name), Path.Combine(Folder, name));
        foreach (var dir in new[] { "assets", "docs", "runtimes" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(from, dir), "*", SearchOption.AllDirectories))
                Copy(file, Path.Combine(Folder, Path.GetRelativePath(from, file)));
        }
    }

    public string Folder { get; }

    public string Assembly => Path.Combine(Folder, "Shunt.Desktop.dll");

    public string Asset(string relative) => Path.Combine(Folder, "assets", relative);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// The real game started with one of its fonts, pictures or sounds damaged the ways files get
/// damaged: it never dies of a signal, never hangs, never prints a stack; it says in one line
/// which file is wrong and stops, or, for a sound that is not there, says so once and plays on.
/// </summary>
public sealed class AssetDamageRunTests(GameCopy game) : IClassFixture<GameCopy>, IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shunt-damage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    public enum Damage
    {
        Empty,
        Half,
        JunkInside,
        Deleted,
        NamedPipe,
        LinkOutside,
    }

    // The coin's picture is first drawn after a win, the pill's with the HUD, the button's sound at its first press.
    private static readonly string[] s_files = ["Fonts/Quicksand-Bold.ttf", "UI/Main/coin_pill.png", "Models/CoinFace.png", "Sounds/Button.wav", "Sounds/BGM.wav"];

    public static TheoryData<string, Damage> Cases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in s_files)
        {
            foreach (var damage in Enum.GetValues<Damage>())
                data.Add(file, damage);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_asset_is_one_line_naming_it_never_a_signal_a_hang_or_a_stack(string file, Damage damage)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string script = Path.Combine(_data + "-win.txt");
        File.WriteAllText(script, "2.5 tap-object Carriage\n6 tap-object UI Root/MainPanel/Win/ContinueBtn\n");
        HostResult result;
        using (Damaged(file, damage))
            result = Run(script);
        File.Delete(script);

        Assert.True(result.ExitCode is 0 or 1, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.DoesNotContain("   at ", result.Stderr);
        string[] lines = result.Stderr.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        bool missingSound = damage == Damage.Deleted && file.StartsWith("Sounds/", StringComparison.Ordinal);
        // Labels are not drawn without a window: a missing face changes nothing there (the window says so when it draws).
        bool unusedFace = damage == Damage.Deleted && file.StartsWith("Fonts/", StringComparison.Ordinal);
        if (missingSound || unusedFace)
        {
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("complete!", result.Stdout);
            if (missingSound)
                Assert.Equal([$"warning: the sound {file} is missing under {Path.Combine(game.Folder, "assets")}; the game plays on without it"], lines);
            else
                Assert.Equal("", result.Stderr);
            return;
        }
        Assert.Equal(1, result.ExitCode);
        Assert.Single(lines);
        Assert.StartsWith("shunt: ", lines[0]);
        Assert.Contains(file, lines[0]);
    }

    [WindowFact]
    public void With_a_window_a_damaged_asset_stops_the_start_in_one_line_and_a_missing_one_is_a_warning()
    {
        (string File, Damage Damage)[] cases =
        [
            ("Fonts/Quicksand-Bold.ttf", Damage.Empty), ("Fonts/Quicksand-Bold.ttf", Damage.Half), ("Fonts/Quicksand-Bold.ttf", Damage.NamedPipe),
            ("Fonts/Quicksand-Bold.ttf", Damage.Deleted), ("UI/Main/coin_pill.png", Damage.Half), ("Models/CoinFace.png", Damage.Empty),
            ("Sounds/BGM.wav", Damage.Half), ("Sounds/Button.wav", Damage.Deleted),
        ];
        foreach (var (file, damage) in cases)
        {
            HostResult result;
            using (Damaged(file, damage))
                result = HostProcess.RunCopy(game.Assembly, Display.Name, "--data-dir", _data, "--frames", "200", "--size", "270x480");
            string[] lines = result.Stderr.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
            string what = $"{file} {damage}: exit {result.ExitCode}\n{result.Stderr}";
            Assert.False(result.Stderr.Contains("   at ", StringComparison.Ordinal), what);
            if (damage == Damage.Deleted)
            {
                // The window's own font stands in for a missing face; a missing sound is silence.
                Assert.True(result.ExitCode == 0, what);
                Assert.Contains(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(Path.GetFileName(file)));
            }
            else
            {
                Assert.True(result.ExitCode == 1, what);
                Assert.Single(lines, l => l.StartsWith("shunt: ", StringComparison.Ordinal) && l.Contains(file));
            }
        }
    }

    private HostResult Run(string script) =>
        HostProcess.RunCopy(game.Assembly, null, "--headless", "--data-dir", _data, "--frames", "900", "--fixed-dt", "0.0125", "--script", script);

    /// <summary>Damages one shipped file; disposing puts the original back.</summary>
    private Restore Damaged(string relative, Damage damage)
    {
        string path = game.Asset(relative);
        byte[] original = File.ReadAllBytes(path);
        string outside = Path.Combine(game.Folder, "outside-" + Path.GetFileName(relative));
        switch (damage)
        {
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Half:
                File.WriteAllBytes(path, original[..(original.Length / 2)]);
                break;
            case Damage.JunkInside:
                // In a sound the samples may be anything; its header is where junk does harm.
                byte[] junk = (byte[])original.Clone();
                int at = relative.EndsWith(".wav", StringComparison.Ordinal) ? 16 : original.Length / 3;
                for (int i = 0; i < 32; i++)
                    junk[at + i] ^= 0x5A;
                File.WriteAllBytes(path, junk);
                break;
            case Damage.Deleted:
                File.Delete(path);
                break;
            case Damage.NamedPipe:
                File.Delete(path);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Damage.LinkOutside:
                File.WriteAllBytes(outside, original);
                File.Delete(path);
                File.CreateSymbolicLink(path, outside);
                break;
        }
        return new Restore(() =>
        {
            File.Delete(path);
            File.WriteAllBytes(path, original);
            File.Delete(outside);
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
