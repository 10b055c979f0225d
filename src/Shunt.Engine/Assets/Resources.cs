using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// The resource store: authored assets under one root folder (by default <c>assets/</c> next to
/// the executable), addressed by a path without extension such as <c>UIPanel/MainPanel</c> or
/// <c>Sounds/hit</c>. Each asset type has a loader registered with the file extensions it reads;
/// a load tries them in registration order and caches the result per path and type, so an asset
/// is read once per run. A missing asset loads as null, because the game treats "not there" as
/// "none"; a present but broken one throws <see cref="AssetLoadException"/>.
/// </summary>
/// <remarks>
/// Prefabs (<c>.prefab.json</c>) load as template objects: <c>Load&lt;GameObject&gt;</c> returns the
/// shared template, which callers instantiate and never change. A component type with no loader
/// of its own loads as the component of that type on a prefab's root, so a field typed
/// <c>LevelInfo</c> can point at <c>Levels/Level001</c>.
/// <para>
/// A file found is used only when its real path, every link followed, lies under the real root,
/// and it is a regular file of at most <see cref="MAX_ASSET_BYTES"/>; anything else is refused
/// with an <see cref="AssetLoadException"/> before a byte of it is read, so no error can echo a
/// file from outside the content.
/// </para>
/// </remarks>
public static class Resources
{
    public const string PREFAB_EXTENSION = ".prefab.json";

    /// <summary>The largest asset file read; the largest shipped one (the music) is under 2 MiB.</summary>
    public const long MAX_ASSET_BYTES = 64L << 20;

    // More links than this in one path is a loop.
    private const int MAX_LINKS_FOLLOWED = 40;

    private sealed record Loader(string[] Extensions, Func<string, string, object?> Load);

    private static readonly Dictionary<Type, Loader> s_loaders = new();
    private static readonly Dictionary<(Type Type, string Path), object> s_cache = new();
    private static readonly List<(Type Type, string Path)> s_loading = new();
    private static readonly HashSet<Type> s_constructorsRun = new();
    private static string s_root = DefaultRoot;

    static Resources()
    {
        RegisterLoader<GameObject>([PREFAB_EXTENSION], PrefabLoader.Load);
        RegisterLoader<string>([".txt", ".json"], static (fullPath, path) => AssetFile.ReadText(fullPath, path));
        StateResets.Register(Reset);
    }

    /// <summary>The folder <c>assets/</c> beside the executable, where the build copies the authored content.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder resource paths are resolved under (a full path).</summary>
    public static string Root => s_root;

    /// <summary>
    /// Points the store at another folder (tests, tools, a checkout's <c>assets/</c>); null goes
    /// back to <see cref="DefaultRoot"/>. Everything cached from the old folder is dropped.
    /// </summary>
    public static void SetRoot(string? directory)
    {
        s_root = Path.GetFullPath(string.IsNullOrEmpty(directory) ? DefaultRoot : directory);
        UnloadAll();
    }

    /// <summary>
    /// Teaches the store a new asset kind. <paramref name="load"/> gets the full path of the file
    /// found and the resource path it was asked for, and returns the asset; it runs once per path
    /// (results are cached) and may throw <see cref="AssetLoadException"/> for bad content. Any
    /// other exception it throws reaches the caller wrapped in one that names the file. Registering
    /// a type again replaces its loader and drops what the old one had cached.
    /// </summary>
    /// <param name="extensions">Extensions with their leading dot (".wav", ".clip.json"), tried in this order.</param>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        if (extensions.Length == 0)
            throw new ArgumentException($"the loader of {typeof(T).Name} needs at least one extension", nameof(extensions));
        foreach (var ext in extensions)
        {
            if (string.IsNullOrEmpty(ext) || ext[0] != '.' || ext.Length < 2 || ext.IndexOfAny(['/', '\\']) >= 0)
                throw new ArgumentException($"'{ext}' is not an extension: expected a leading dot, as in \".wav\"", nameof(extensions));
        }
        s_loaders[typeof(T)] = new Loader((string[])extensions.Clone(), (full, path) => load(full, path));
        DropCached(typeof(T));
    }

    /// <summary>True when <paramref name="type"/> can be loaded: it has a loader, or is a component type (loaded from a prefab's root).</summary>
    public static bool CanLoad(Type type) => FindLoader(type) is not null || IsPrefabComponent(type);

    /// <summary>The extensions registered for <paramref name="type"/>, in the order they are tried; empty when none.</summary>
    public static IReadOnlyList<string> ExtensionsOf(Type type)
    {
        var loader = FindLoader(type);
        if (loader is not null)
            return loader.Extensions;
        return IsPrefabComponent(type) ? [PREFAB_EXTENSION] : [];
    }

    /// <summary>The asset of type T at <paramref name="path"/>, or null when no such file exists.</summary>
    /// <exception cref="AssetLoadException">The file exists but cannot be read as a T.</exception>
    /// <exception cref="InvalidOperationException">No loader is registered for T.</exception>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <inheritdoc cref="Load{T}(string)"/>
    public static object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        string key = NormalizePath(path);
        if (s_cache.TryGetValue((type, key), out var cached))
        {
            // A template destroyed by mistake must not be handed out again as "gone".
            if (cached is not EngineObject eo || EngineObject.IsAlive(eo))
                return cached;
            s_cache.Remove((type, key));
        }

        var loader = FindLoader(type);
        if (loader is null)
        {
            if (IsPrefabComponent(type))
                return Load<GameObject>(key)?.GetComponent(type);
            throw new InvalidOperationException($"no asset loader is registered for {type.FullName} (Resources.RegisterLoader)");
        }
        if (!TryResolve(loader, key, out string fullPath, out string file))
            return null;

        if (IsLoading(type, key))
            throw new AssetLoadException(file, "", $"the asset refers back to itself through {DescribeLoading()}");
        s_loading.Add((type, key));
        object? asset;
        try
        {
            asset = loader.Load(fullPath, key);
        }
        catch (AssetLoadException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new AssetLoadException(file, "", $"cannot be read as {type.Name}: {e.Message}", e);
        }
        finally
        {
            s_loading.RemoveAt(s_loading.Count - 1);
        }
        if (asset is null)
            throw new AssetLoadException(file, "", $"the {type.Name} loader returned nothing");
        s_cache[(type, key)] = asset;
        return asset;
    }

    /// <summary>
    /// The resource path <paramref name="asset"/> was loaded from, for messages about it; false
    /// for anything the store did not load (a template made in code). A linear search: not for
    /// per-frame use.
    /// </summary>
    public static bool TryGetPathOf(object asset, out string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        foreach (var pair in s_cache)
        {
            if (ReferenceEquals(pair.Value, asset))
            {
                path = pair.Key.Path;
                return true;
            }
        }
        path = string.Empty;
        return false;
    }

    /// <summary>
    /// The resource paths a prefab file names, in the order they are written and each once: every
    /// <c>{"asset": …}</c> value and every nested instance's <c>"prefab"</c>. Nothing is loaded,
    /// so a loader can fetch them one at a time before the prefab itself (a scene that names fifty
    /// levels, loaded a level per frame behind a loading bar). A path that is not a resource path
    /// is left to the prefab's own load to report.
    /// </summary>
    /// <exception cref="AssetLoadException">The file cannot be read or is not JSON.</exception>
    public static IReadOnlyList<string> ReferencedBy(string prefabPath)
    {
        string key = NormalizePath(prefabPath);
        var loader = FindLoader(typeof(GameObject))!;
        if (!TryResolve(loader, key, out string fullPath, out string file))
            return [];
        using var doc = AssetJson.Parse(AssetFile.ReadBounded(fullPath, file), file);
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        CollectReferences(doc.RootElement, found, seen);
        return found;
    }

    private static void CollectReferences(JsonElement element, List<string> found, HashSet<string> seen)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name is "asset" or "prefab" && property.Value.ValueKind == JsonValueKind.String)
                    {
                        if (TryNormalizePath(property.Value.GetString(), out string normal, out _) && seen.Add(normal))
                            found.Add(normal);
                    }
                    else
                    {
                        CollectReferences(property.Value, found, seen);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CollectReferences(item, found, seen);
                break;
        }
    }

    /// <summary>True when a file for a T exists at <paramref name="path"/> (its content is not checked).</summary>
    public static bool Exists<T>(string path) where T : class => Exists(typeof(T), path);

    public static bool Exists(Type type, string path) => TryResolve(type, path, out _);

    /// <summary>True when a file with any registered extension exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path)
    {
        string key = NormalizePath(path);
        foreach (var loader in s_loaders.Values)
        {
            if (TryResolve(loader, key, out _, out _))
                return true;
        }
        return false;
    }

    /// <summary>The full path of the file a load of <paramref name="type"/> at <paramref name="path"/> would read.</summary>
    public static bool TryResolve(Type type, string path, out string fullPath)
    {
        string key = NormalizePath(path);
        var loader = FindLoader(type);
        if (loader is null && IsPrefabComponent(type))
            loader = FindLoader(typeof(GameObject));
        if (loader is not null && TryResolve(loader, key, out fullPath, out _))
            return true;
        fullPath = string.Empty;
        return false;
    }

    /// <summary>
    /// Resource paths of every T under <paramref name="folder"/> (and its subfolders), sorted
    /// ordinally: what a content test or tool walks to check all shipped assets of one kind.
    /// </summary>
    public static string[] List<T>(string folder = "") where T : class
    {
        var extensions = ExtensionsOf(typeof(T));
        string dir = folder.Length == 0 ? s_root : Path.Combine(s_root, NormalizePath(folder));
        if (extensions.Count == 0 || !Directory.Exists(dir))
            return [];
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(s_root, file).Replace('\\', '/');
            foreach (var ext in extensions)
            {
                if (relative.EndsWith(ext, StringComparison.Ordinal) && relative.Length > ext.Length)
                {
                    found.Add(relative[..^ext.Length]);
                    break;
                }
            }
        }
        return [.. found];
    }

    /// <summary>Drops every cached asset; the next load reads the files again.</summary>
    public static void UnloadAll() => s_cache.Clear();

    /// <summary>Checks and tidies a resource path: forward slashes, no leading or trailing slash, no "." or ".." segments.</summary>
    /// <exception cref="ArgumentException">The path is empty, rooted, or climbs out of the root.</exception>
    public static string NormalizePath(string path)
    {
        if (!TryNormalizePath(path, out string normal, out string problem))
            throw new ArgumentException($"'{path}' is not a resource path: {problem}", nameof(path));
        return normal;
    }

    public static bool TryNormalizePath(string? path, out string normal, out string problem)
    {
        normal = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "expected a path such as \"Sounds/hit\", found an empty one";
            return false;
        }
        string p = path.Replace('\\', '/');
        if (p[0] == '/' || Path.IsPathRooted(p))
        {
            problem = "expected a path relative to the resource root";
            return false;
        }
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                problem = "expected names separated by single slashes, without \".\" or \"..\"";
                return false;
            }
        }
        normal = p;
        problem = string.Empty;
        return true;
    }

    /// <summary>True while an asset of this type and path is being loaded (a load that reaches it again is a cycle).</summary>
    internal static bool IsLoading(Type type, string path) => s_loading.Contains((type, path));

    /// <summary>The type whose loader reads assets of <paramref name="type"/>: itself, or GameObject for a component read from a prefab.</summary>
    internal static Type LoaderTypeFor(Type type) => FindLoader(type) is null && IsPrefabComponent(type) ? typeof(GameObject) : type;

    /// <summary>The chain of loads in progress, outermost first: "Levels/A → Pieces/B".</summary>
    internal static string DescribeLoading()
    {
        var sb = new StringBuilder();
        foreach (var (_, path) in s_loading)
        {
            if (sb.Length > 0)
                sb.Append(" → ");
            sb.Append(path);
        }
        return sb.ToString();
    }

    private static bool TryResolve(Loader loader, string key, out string fullPath, out string file)
    {
        foreach (var ext in loader.Extensions)
        {
            file = key + ext;
            fullPath = Path.Combine(s_root, file);
            if (File.Exists(fullPath))
            {
                RequireContained(fullPath, file);
                return true;
            }
        }
        fullPath = string.Empty;
        file = string.Empty;
        return false;
    }

    /// <summary>
    /// Checks that <paramref name="fullPath"/> (a file a loader is about to read; <paramref name="file"/>
    /// names it in messages) is inside the content: its real path under the real resource root, a
    /// regular file, no larger than <see cref="MAX_ASSET_BYTES"/>.
    /// </summary>
    /// <exception cref="AssetLoadException">It is not; the message names the file and never quotes it.</exception>
    public static void RequireContained(string fullPath, string file)
    {
        string real;
        string realRoot;
        try
        {
            real = RealPath(fullPath);
            realRoot = RealPath(s_root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(file, "", $"cannot follow its links: {e.Message}");
        }
        string prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!real.StartsWith(prefix, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            throw new AssetLoadException(file, "", "leads outside the resource root; only files under it are read");
        try
        {
            using var probe = Shunt.Engine.BoundedFile.OpenRead(real, MAX_ASSET_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(file, "", $"cannot be read: {e.Message.Replace(real, "it", StringComparison.Ordinal)}");
        }
    }

    /// <summary>The path with every link in it followed, as the system would when opening it.</summary>
    internal static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new List<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        pending.Reverse();
        string current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            string segment = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                // current has no links left in it, so its parent is the real parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, segment);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MAX_LINKS_FOLLOWED)
                throw new IOException($"more than {MAX_LINKS_FOLLOWED} links in {path}");
            // The target takes the link's place and is walked the same way, links and all.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            var parts = target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (int i = parts.Length - 1; i >= 0; i--)
                pending.Add(parts[i]);
        }
        return current;
    }

    private static Loader? FindLoader(Type type)
    {
        if (s_loaders.TryGetValue(type, out var loader))
            return loader;
        // An asset type may register itself in its static constructor; give it that chance once.
        if (s_constructorsRun.Add(type))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (s_loaders.TryGetValue(type, out loader))
                return loader;
        }
        return null;
    }

    private static bool IsPrefabComponent(Type type) => typeof(Component).IsAssignableFrom(type);

    private static void DropCached(Type type)
    {
        List<(Type, string)>? stale = null;
        foreach (var key in s_cache.Keys)
        {
            if (key.Type == type)
                (stale ??= new()).Add(key);
        }
        if (stale is null)
            return;
        foreach (var key in stale)
            s_cache.Remove(key);
    }

    private static void Reset()
    {
        s_root = Path.GetFullPath(DefaultRoot);
        s_loading.Clear();
        UnloadAll();
    }
}
