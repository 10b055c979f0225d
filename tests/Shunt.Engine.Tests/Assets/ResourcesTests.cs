/*
 * Tests the static resource store: how a path without extension finds a file under the root, which
 * loader reads it, what is cached and how failures are reported. The constructor points the store
 * at a temporary folder and registers a Note loader that counts its runs. A test then writes
 * files, calls Resources and can use the count to tell a cached answer from a fresh read. Root,
 * loaders and cache are shared static state, so a test that registers another loader changes what
 * its later loads see.
 */
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Assets;

public sealed class ResourcesTests : FreshStart
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Counts runs of the constructor's loader only; one registered later by a test does not add to
    /// it. xUnit builds a new instance per test, so it starts at zero.
    /// </summary>
    private int _loads;

    public ResourcesTests()
    {
        Resources.SetRoot(_dir.Path);
        // The order matters: .note is tried before .note.txt, which the extension test relies on.
        Resources.RegisterLoader<Note>([".note", ".note.txt"], (full, path) =>
        {
            _loads++;
            return new Note(File.ReadAllText(full), path);
        });
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    /// <summary>
    /// Takes a path with its extension, while Load takes one without. Missing folders are created
    /// and an existing file is overwritten.
    /// </summary>
    private void Write(string relative, string text)
    {
        string full = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Load_ResolvesByExtension_CachesPerPathAndType_AndMissingIsNull()
    {
        Write("Sounds/hit.note", "bang");

        var first = Resources.Load<Note>("Sounds/hit");
        Assert.Equal(new Note("bang", "Sounds/hit"), first);
        // The backslash path reaches the same cache entry, so the loader does not run again.
        Assert.Same(first, Resources.Load<Note>("Sounds\\hit"));
        Assert.Equal(1, _loads);

        // Another type at the same path is its own entry, read by its own loader.
        Write("Sounds/hit.txt", "text");
        Assert.Equal("text", Resources.Load<string>("Sounds/hit"));
        Assert.Same(first, Resources.Load<Note>("Sounds/hit"));

        Assert.Null(Resources.Load<Note>("Sounds/miss"));
        Assert.True(Resources.Exists<Note>("Sounds/hit"));
        Assert.False(Resources.Exists<Note>("Sounds/miss"));
        Assert.True(Resources.Exists("Sounds/hit"));
        Assert.False(Resources.Exists("Sounds/miss"));
    }

    [Fact]
    public void Extensions_AreTriedInRegistrationOrder()
    {
        Write("a.note.txt", "second");
        Assert.Equal("second", Resources.Load<Note>("a")!.Text);

        Write("a.note", "first");
        // The asset is cached under "a", whichever file it came from, so without this call the
        // load would still give "second".
        Resources.UnloadAll();
        Assert.Equal("first", Resources.Load<Note>("a")!.Text);
        Assert.True(Resources.TryResolve(typeof(Note), "a", out string full));
        Assert.Equal(Path.Combine(_dir.Path, "a.note"), full);
    }

    [Fact]
    public void UnloadAll_ReregistrationAndReset_DropTheCache()
    {
        Write("a.note", "one");
        var first = Resources.Load<Note>("a");

        Resources.UnloadAll();
        Assert.NotSame(first, Resources.Load<Note>("a"));

        // Registering again for a type replaces its loader and drops what the old one made, so no
        // UnloadAll is needed.
        Resources.RegisterLoader<Note>([".note"], (full, path) => new Note("replaced", path));
        Assert.Equal("replaced", Resources.Load<Note>("a")!.Text);

        // A reset puts the root back to the default but keeps the registered loaders, hence
        // "replaced" again once the root is set.
        StartFresh();
        Assert.Equal(Path.GetFullPath(Resources.DefaultRoot), Resources.Root);
        Resources.SetRoot(_dir.Path);
        Assert.Equal("replaced", Resources.Load<Note>("a")!.Text);
        Assert.Equal(2, _loads);
    }

    [Fact]
    public void LoaderFailure_NamesTheFile()
    {
        Write("Levels/bad.note", "x");
        // A loader's exception is wrapped: the message puts the file and the asset type before the
        // loader's own text, and the cause stays in InnerException.
        Resources.RegisterLoader<Note>([".note"], (_, _) => throw new FormatException("unexpected byte 0x00"));
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Note>("Levels/bad"));
        Assert.Equal("Levels/bad.note: cannot be read as Note: unexpected byte 0x00", e.Message);
        Assert.IsType<FormatException>(e.InnerException);

        // A loader that returns null is a failure, so it cannot be mistaken for a missing file.
        Resources.RegisterLoader<Note>([".note"], (_, _) => null!);
        e = Assert.Throws<AssetLoadException>(() => Resources.Load<Note>("Levels/bad"));
        Assert.Equal("Levels/bad.note: the Note loader returned nothing", e.Message);

        // A failed load is not cached: fixing the file (here, the loader) is enough.
        Resources.RegisterLoader<Note>([".note"], (full, path) => new Note("ok", path));
        Assert.Equal("ok", Resources.Load<Note>("Levels/bad")!.Text);
    }

    // A link out of the content, a pipe, a device, a loop of links and a huge file are all
    // refused by name before the loader sees them, and no message quotes what they hold.
    [Theory]
    [InlineData("outside file", "Models/X.note: leads outside the resource root; only files under it are read")]
    [InlineData("outside folder", "Models/X.note: leads outside the resource root; only files under it are read")]
    [InlineData("device", "Models/X.note: leads outside the resource root; only files under it are read")]
    [InlineData("pipe", "Models/X.note: cannot be read: it is not a regular file")]
    [InlineData("link loop", "Models/X.note: cannot follow its links: more than 40 links in")]
    [InlineData("huge", "Models/X.note: cannot be read: it is larger than the 67108864 bytes allowed")]
    public async Task A_file_that_is_not_plain_content_under_the_root_is_refused_unread(string kind, string message)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var outside = new TempFolder();
        string secret = outside.File("secret.txt");
        File.WriteAllText(secret, "root:x:0:0:secret line");
        string target = Path.Combine(_dir.Path, "Models", "X.note");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        switch (kind)
        {
            case "outside file":
                File.CreateSymbolicLink(target, secret);
                break;
            case "outside folder":
                // A link cannot be made where a folder stands, so the empty folder goes first. The
                // outside file then takes the name X.note, so that the path through the link finds
                // it.
                Directory.Delete(Path.GetDirectoryName(target)!);
                Directory.CreateSymbolicLink(Path.GetDirectoryName(target)!, outside.Path);
                File.Move(secret, Path.Combine(outside.Path, "X.note"));
                break;
            case "device":
                // The expected message is the one for leaving the root, not the one for an
                // irregular file; the pipe case covers that.
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            case "pipe":
                PreferencesStoreTests.MakePipe(target);
                break;
            case "link loop":
                File.CreateSymbolicLink(target, "X.note");
                break;
            case "huge":
                // SetLength makes the file 67108865 bytes long, one over the limit, without
                // writing content.
                using (var stream = File.Create(target))
                    stream.SetLength(Resources.MAX_ASSET_BYTES + 1);
                break;
        }

        // Reading a pipe without a writer, or an endless device, would hang, so the load runs on
        // another thread and the wait gives up after ten seconds.
        var e = await Task.Run(() => Assert.Throws<AssetLoadException>(() => Resources.Load<Note>("Models/X")))
            .WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith(message, e.Message);
        // The word is in both the outside file's first name and its text, so a message that quotes
        // either fails.
        Assert.DoesNotContain("secret", e.Message);
        Assert.Equal(0, _loads);
    }

    [Fact]
    public void Links_that_stay_under_the_root_are_followed()
    {
        if (OperatingSystem.IsWindows())
            return;
        Write("Shared/real.note", "shared");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Models"));
        File.CreateSymbolicLink(Path.Combine(_dir.Path, "Models", "X.note"), "../Shared/real.note");
        Assert.Equal("shared", Resources.Load<Note>("Models/X")!.Text);
    }

    [Fact]
    public void AnAssetTypeCanRegisterItselfInItsStaticConstructor()
    {
        Write("Clips/walk.selfnote", "steps");
        // Load has to run the static constructor before it looks for a loader, as nothing else in
        // this test does so first; typeof alone would not run it.
        Assert.Equal("steps", Resources.Load<SelfRegisteringNote>("Clips/walk")!.Text);
        Assert.Equal([".selfnote"], Resources.ExtensionsOf(typeof(SelfRegisteringNote)));
    }

    [Fact]
    public void TypeWithoutLoader_IsAProgrammingError()
    {
        // No file "a" exists either, yet this throws instead of returning null: a missing loader
        // wins over a missing file.
        var e = Assert.Throws<InvalidOperationException>(() => Resources.Load<Uri>("a"));
        Assert.Contains("System.Uri", e.Message);
        Assert.False(Resources.CanLoad(typeof(Uri)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/Sounds/hit")]
    [InlineData("Sounds//hit")]
    [InlineData("Sounds/../hit")]
    [InlineData("./hit")]
    [InlineData("Sounds/")]
    public void MalformedPaths_AreRejected(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => Resources.Load<Note>(path));
        Assert.StartsWith($"'{path}' is not a resource path: ", e.Message);
    }

    [Fact]
    public void List_FindsEveryAssetOfAKind_Sorted()
    {
        Write("Levels/Level002.note", "");
        Write("Levels/Level001.note.txt", "");
        Write("Levels/Extra/Level010.note", "");
        Write("Levels/readme.md", "");
        Write("Other/x.note", "");

        // Names keep their path from the root and lose the whole extension, .note.txt included.
        // Subfolders are searched, and readme.md matches no Note extension.
        Assert.Equal(["Levels/Extra/Level010", "Levels/Level001", "Levels/Level002"], Resources.List<Note>("Levels"));
        Assert.Equal(4, Resources.List<Note>().Length);
        Assert.Empty(Resources.List<Note>("Missing"));
    }

    [Fact]
    public void ReferencedBy_ListsEveryNamedAssetOnceInFileOrder_WithoutLoadingAny()
    {
        // The reader accepts the comment and the trailing commas. The number 3 and "../outside"
        // are left out without an error, the repeated Levels/B counts once, and the escaped
        // backslash comes back as a slash.
        Write("Scenes/Game.prefab.json", """
            // A scene: assets in fields, in lists, in nested objects, and a nested instance.
            {
              "name": "Root",
              "components": [ { "type": "Holder", "fields": { "levels": [ { "asset": "Levels/B" }, { "asset": "Levels/A" }, { "asset": "Levels/B" } ] } } ],
              "children": [
                { "prefab": "Pieces/Carriage", "overrides": [ { "path": "", "component": "Holder", "fields": { "sound": { "asset": "Sounds\\hit" } } } ] },
                { "name": "Odd", "components": [ { "type": "Holder", "fields": { "asset": 3, "note": { "asset": "../outside" } } } ] },
              ],
            }
            """);

        // None of the named assets were written to disk, so the list comes from the scene's text
        // alone.
        Assert.Equal(["Levels/B", "Levels/A", "Pieces/Carriage", "Sounds/hit"], Resources.ReferencedBy("Scenes/Game"));
        Assert.Equal(0, _loads);
        Assert.Empty(Resources.ReferencedBy("Scenes/Missing"));

        Write("Scenes/Broken.prefab.json", "{ \"name\": \"Root\",\n  \"children\": [ ");
        var e = Assert.Throws<AssetLoadException>(() => Resources.ReferencedBy("Scenes/Broken"));
        Assert.StartsWith("Scenes/Broken.prefab.json: line 2", e.Message);
    }

    /// <summary>
    /// A record compares by value, so Equal checks the content, while Same checks that the cached
    /// instance itself came back.
    /// </summary>
    public sealed record Note(string Text, string ResourcePath);

    public sealed class SelfRegisteringNote
    {
        static SelfRegisteringNote() =>
            Resources.RegisterLoader<SelfRegisteringNote>([".selfnote"], (full, _) => new SelfRegisteringNote { Text = File.ReadAllText(full) });

        public string Text { get; private init; } = "";
    }
}
