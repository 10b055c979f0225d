/*
 * Drives the boot scene's loading by hand and checks the order in which the game appears. A test
 * instantiates the scene, steps a frame so the loading panel shows, then calls LoadNext until the
 * work is done or an asset fails. The game scene's objects end up under the boot scene's root, and
 * level one opens only after the loading panel has gone. The failure cases run on a damaged copy
 * of the assets folder.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.Content;

/// <summary>The shipped boot scene, loaded a piece at a time between frames as the desktop host loads it.</summary>
public class BootSceneTests : FreshStart
{
    /// <summary>
    /// Returns with nothing loaded by LoadNext and no frame run, so the caller decides how the two
    /// alternate.
    /// </summary>
    private static (Transform Root, ILoadingWork Boot, HeadlessRunner Runner) OpenBoot()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var root = EngineObject.Instantiate(Resources.Load<GameObject>("Scenes/Boot")!).Transform;
        var boot = root.GetComponentInChildren<ILoadingWork>()!;
        return (root, boot, new HeadlessRunner(World.Current, 1f / 80f));
    }

    [Fact]
    public void The_first_frame_shows_the_loading_panel_and_the_game_scene_joins_the_same_root_behind_its_bar()
    {
        var (root, boot, runner) = OpenBoot();
        runner.Step();
        var panel = UIController.Instance.Get<UI_LoadingPanel>();
        Assert.True(panel.IsVisible());
        // The panel has to be on screen before the game exists, or the player would look at an
        // empty window while it loads.
        Assert.Null(GameManager.Instance);
        Assert.Same(boot, GameLaunch.Loading);

        // One piece a frame: the bar never shows more than is loaded, and loading only goes forward.
        float last = 0f;
        int pieces = 0;
        while (!boot.IsDone)
        {
            int left = boot.StepsLeft;
            boot.LoadNext();
            pieces++;
            // Each call takes exactly one step off the count. The first piece is exempt and may
            // change the total; the last is covered by IsDone.
            Assert.True(boot.IsDone || boot.StepsLeft == left - 1 || pieces == 1, $"piece {pieces} left {boot.StepsLeft} of {left}");
            Assert.InRange(boot.Progress, last, 1f);
            last = boot.Progress;
            runner.Step();
            // The bar may lag behind the progress but must not run ahead of it.
            if (!boot.IsDone)
                Assert.InRange(panel.barImg!.FillAmount, 0f, boot.Progress);
            // Turns loading that never finishes into a failure instead of a hang.
            Assert.True(pieces < 200, "the boot's loading does not end");
        }
        // The count depends on the shipped assets, so content that adds or removes pieces can push
        // it out of this range.
        Assert.InRange(pieces, 50, 70);
        Assert.Null(GameLaunch.Loading);

        // The world is the game scene's, under the one interface root, with the panel still up.
        int interfaceRoots = 0;
        foreach (var other in World.Current.Roots)
        {
            if (other.Name == UIController.UI_ROOT_NAME)
                interfaceRoots++;
        }
        // A game scene left standing as a root of its own would make this two.
        Assert.Equal(1, interfaceRoots);
        var game = Resources.Load<GameObject>(GameBoot.GAME_SCENE)!;
        foreach (var child in game.Transform.Children)
            Assert.True(root.Find(child.GameObject.Name) is not null, $"the game scene's '{child.GameObject.Name}' did not join the boot scene's root");
        int cameras = 0;
        foreach (var child in root.Children)
        {
            // The boot object must be gone once its work is done, and joining the scenes must not
            // leave a second interface camera.
            Assert.NotEqual("Boot", child.GameObject.Name);
            if (child.GameObject.Name == UIController.UI_CAMERA_NAME)
                cameras++;
        }
        Assert.Equal(1, cameras);
        Assert.NotNull(GameManager.Instance);
        Assert.True(panel.IsVisible());
        // Loading is finished but no level is open yet; that waits for the panel, which is given
        // 1.6 seconds below.
        Assert.Equal(0, GameManager.Instance!.CurLevel);

        runner.RunFor(1.6f);
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.Equal(1, GameManager.Instance.CurLevel);
        Assert.True(UIController.Instance.Get<UI_MainPanel>().IsVisible());
    }

    [Fact]
    public void The_game_scene_names_the_prefabs_the_boot_loads_first_and_all_of_them_are_there()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var named = Resources.ReferencedBy(GameBoot.GAME_SCENE);
        Assert.Contains("Levels/Level001", named);
        Assert.Contains("Levels/Level050", named);
        Assert.Contains("Effects/Finish", named);
        // Checks every name the scene gives, so a renamed or deleted prefab is reported here by
        // its path.
        Assert.All(named, path => Assert.True(Resources.Exists(path), $"the game scene names '{path}', which is not there"));
    }

    // A broken file the boot reads stops it before the game scene exists, naming the file and the place.
    [Theory]
    [InlineData("Levels/Level007.prefab.json", "{ \"name\": \"Level007\", \"children\": [ { \"name\": ", "Levels/Level007.prefab.json: line 1")]
    [InlineData("Scenes/Boot.prefab.json", """
        { "name": "UI Root", "children": [
          { "name": "UI Camera", "components": [ { "type": "Camera" } ] },
          { "name": "Boot", "components": [ { "type": "GameBoot", "fields": { "alsoLoad": ["UIPanel/MainPanel", "UIPanel/Missing"] } } ] } ] }
        """, "UIPanel/Missing.prefab.json: named in alsoLoad of the boot object 'UI Root/Boot'")]
    public void A_broken_file_stops_the_boot_with_its_name_and_place(string file, string content, string expected)
    {
        // The damage is done to a copy under a fresh name, so the shipped assets stay untouched.
        string assets = Path.Combine(Path.GetTempPath(), "shunt-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(RepoPaths.AssetsFolder, assets);
            // Replaces one file. The first case cuts a level's JSON short; the second swaps in a
            // tiny boot scene whose alsoLoad names a prefab that does not exist, and the message
            // must also say which object asked for it.
            File.WriteAllText(Path.Combine(assets, file), content);
            Resources.SetRoot(assets);
            var root = EngineObject.Instantiate(Resources.Load<GameObject>("Scenes/Boot")!).Transform;
            var boot = root.GetComponentInChildren<ILoadingWork>()!;
            new HeadlessRunner(World.Current, 1f / 80f).Step();
            var e = Assert.Throws<AssetLoadException>(() =>
            {
                // The limit ends the loop if no error comes, and Assert.Throws then fails the
                // test.
                for (int i = 0; i < 200 && !boot.IsDone; i++)
                    boot.LoadNext();
            });
            Assert.StartsWith(expected, e.Message);
            Assert.Null(GameManager.Instance);
        }
        finally
        {
            // The root goes back to the default before the folder it points at is deleted.
            Resources.SetRoot(null);
            Directory.Delete(assets, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
