using System.Text.Json;

namespace Shunt.Desktop.Tests;

/// <summary>
/// The whole campaign through the desktop host, headless, as a player would play it: every
/// level's stored solution tapped by carriage, the win screen's continue button between levels.
/// The script is written by the authoring tool (`solve --desktop-script`), which a test there
/// keeps current.
/// </summary>
public sealed class CampaignRunTests : FreshStart
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"shunt-campaign-{Guid.NewGuid():N}");

    public CampaignRunTests()
    {
        Directory.CreateDirectory(_dir);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void All_fifty_levels_are_won_one_after_another_in_one_run_and_play_goes_on_at_level_31()
    {
        // Every tutorial and unlock seen, so no overlay stands between the taps and the board.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{ "FINISH_GUIDE_KEY": { "string": "1,2,3,4,5,6,11,12" } }""");
        string script = Path.Combine(HostProcess.RepoRoot, "assets", "Levels", "Campaign.script.txt");
        // Long enough for the last command and the level it opens.
        double last = File.ReadLines(script).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Max(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        int frames = (int)((last + 3) * 80);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--data-dir", _dir, "--fixed-dt", "0.0125", "--level", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (Event: e.GetProperty("event").GetString(), Level: e.GetProperty("level").GetInt32()))
            .ToList();
        Assert.DoesNotContain(events, e => e.Event == "fail");
        Assert.Equal(Enumerable.Range(1, 50), events.Where(e => e.Event == "complete").Select(e => e.Level));
        Assert.Equal(("start", 31), events[^1]);
    }
}
