using System.Diagnostics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;

namespace Shunt.Desktop;

/// <summary>One line of the frame bench: a way of drawing the frame and what it cost.</summary>
internal readonly record struct BenchRow(string Name, double MedianMs, double DrawCalls, double Triangles);

/// <summary>What --bench-frames measured: every row against the empty frame of the same run.</summary>
internal sealed record BenchReport(int Frames, int Width, int Height, string Edges, double EmptyMs, IReadOnlyList<BenchRow> Rows, double BytesPerFrame)
{
    /// <summary>Where the scene's triangles come from when the bench ended: one line per mesh, most triangles first.</summary>
    public IReadOnlyList<MeshShare> Meshes { get; init; } = Array.Empty<MeshShare>();

    /// <summary>The timed frames, of any row, that allocated: which round and row, the game time, and the bytes.</summary>
    public IReadOnlyList<BenchAllocation> Allocations { get; init; } = Array.Empty<BenchAllocation>();

    /// <summary>Timed frames of every row together.</summary>
    public int FramesTimed { get; init; }

    /// <summary>Of the row that redraws only what changed: its frames drawn in part, kept, and drawn whole, and the average share of the view drawn in part.</summary>
    public (int Part, int Kept, int Whole, double Share) Partial { get; init; }
}

/// <summary>One timed frame of the bench that allocated.</summary>
internal readonly record struct BenchAllocation(int Round, string Row, double GameSeconds, long Bytes);

/// <summary>One mesh of the bench's scene: how many visible renderers draw it, and its triangles each.</summary>
internal readonly record struct MeshShare(string Name, int Renderers, int TrianglesEach);

internal sealed partial class WindowHost
{
    /// <summary>Game time the bench lets pass first: the loading bar and the camera's move to the level.</summary>
    private const double BENCH_WARM_SECONDS = 3.5;

    /// <summary>Game time the warm-up waits at most, past <see cref="BENCH_WARM_SECONDS"/>, for the static batches' first build.</summary>
    private const double BENCH_WARM_BATCH_SECONDS = 10;

    /// <summary>
    /// Times the frame drawn several ways and an empty frame (clear and present) of the same
    /// window, frame by frame in turn so drift in the machine's speed touches every row alike, after
    /// warming past the loading bar and the camera move. Each row's median is set against the
    /// empty frame's. The full frame's allocations are counted too.
    /// </summary>
    public BenchReport Bench(int frames)
    {
        Raylib.SetTargetFPS(0);
        _appliedFrameRate = 0;
        FinishOpening();
        var clock = Stopwatch.StartNew();
        // Warm-up ends once the loading bar and the camera's move are over and the static parts
        // have been merged: that first build (the merge buffers growing to the level's size) is
        // loading work, not a frame's.
        // (--bench-warm sets a longer warm-up, such as a first play of the level before the timed one.)
        double warm = _options.BenchWarm ?? BENCH_WARM_SECONDS;
        while (_session.Elapsed < warm || (_scene!.BatchCount == 0 && _session.Elapsed < warm + BENCH_WARM_BATCH_SECONDS))
            BenchSceneFrame(clock);

        using var depthTarget = new BenchTarget(1024, 1024);
        var variants = new (string Name, bool Shadows, bool Filter, bool DepthPass, bool Batching, bool Uncut)[]
        {
            ("full frame: shadows, edges smoothed, static parts merged, plane loop only near planes", true, true, false, true, true),
            ("without shadows", false, true, false, true, true),
            ("without edge smoothing", true, false, false, true, true),
            ("without merging (one draw per renderer and material)", true, true, false, false, true),
            ("with the plane loop everywhere", true, true, false, true, false),
            ("with a shadow map's depth pass added", true, true, true, true, true),
            ("idle: nothing changed, the kept 3D picture shown again", true, true, false, true, true),
            ("as the game draws: the kept picture, or only the part that changed drawn again", true, true, false, true, true),
            ("the 3D picture alone, no interface", true, true, false, true, true),
            ("the frame loop and interface alone, no 3D picture", true, true, false, true, true),
        };
        int idle = variants.Length - 4, part = variants.Length - 3, sceneOnly = variants.Length - 2, interfaceOnly = variants.Length - 1;
        var times = new List<double>[variants.Length];
        var draws = new long[variants.Length];
        var triangles = new long[variants.Length];
        for (int v = 0; v < variants.Length; v++)
            times[v] = new List<double>(frames);
        var empty = new List<double>(frames);
        var clear = SceneRenderer.ToRaylib(EColor.Black);
        long allocated = 0;
        var allocations = new List<BenchAllocation>();
        int partFrames = 0, keptFrames = 0;
        double partShare = 0;
        // Round by round, one frame of each row, so a change in the machine's speed (other work on
        // a shared machine) touches every row alike.
        for (int round = 0; round < frames; round++)
        {
            long emptyStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            empty.Add(Stopwatch.GetElapsedTime(emptyStart).TotalMilliseconds);
            for (int v = 0; v < variants.Length; v++)
            {
                var (_, shadows, filter, depthPass, batching, uncut) = variants[v];
                _scene!.ShadowsEnabled = shadows;
                _scene.BatchingEnabled = batching;
                _scene.UncutShaderEnabled = uncut;
                ReuseIdlePicture = v == idle || v == part;
                RedrawChangedPart = v == part;
                int partsBefore = _partsRedrawn, keptBefore = _picturesKept;
                _antialiasing!.Enabled = filter;
                // A kept picture follows other kept pictures when the game is idle: the first one
                // after a drawn frame (which filters it once) is not what an idle frame costs.
                if (v == idle)
                    BenchSceneFrame(clock);
                _scene.ResetCounters();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                if (depthPass)
                    depthTarget.DrawSceneInto(_scene, _session.World);
                BenchSceneFrame(clock, drawScene: v != interfaceOnly, drawInterface: v != sceneOnly);
                times[v].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (v == 0)
                    allocated += bytes;
                if (bytes != 0)
                    allocations.Add(new BenchAllocation(round, variants[v].Name, _session.Elapsed, bytes));
                if (v == part)
                {
                    if (_partsRedrawn > partsBefore)
                    {
                        partFrames++;
                        var a = _pictureWatch.Area;
                        partShare += (double)a.Width * a.Height / ((double)_view.Width * _view.Height);
                    }
                    else if (_picturesKept > keptBefore)
                    {
                        keptFrames++;
                    }
                }
                draws[v] += _scene.DrawCalls;
                triangles[v] += _scene.Triangles;
            }
        }
        _scene!.ShadowsEnabled = true;
        _scene.BatchingEnabled = true;
        _scene.UncutShaderEnabled = true;
        ReuseIdlePicture = true;
        RedrawChangedPart = !_options.RedrawAll;
        _antialiasing!.Enabled = true;

        var rows = new BenchRow[variants.Length];
        for (int v = 0; v < variants.Length; v++)
            rows[v] = new BenchRow(variants[v].Name, Median(times[v]), (double)draws[v] / times[v].Count, (double)triangles[v] / times[v].Count);
        string edges = _antialiasing.Mode == AntialiasMode.Multisampling ? $"{_antialiasing.GrantedSamples}x multisampling" : "edge filter (no multisampling seen)";
        return new BenchReport(frames, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), edges, Median(empty), rows, (double)allocated / times[0].Count)
        {
            Meshes = MeshShares(_session.World),
            Allocations = allocations,
            FramesTimed = frames * variants.Length,
            Partial = (partFrames, keptFrames, frames - partFrames - keptFrames, partFrames == 0 ? 0 : partShare / partFrames),
        };
    }

    /// <summary>The visible renderers' meshes by name (tracks build one mesh each, named after their path), most triangles first.</summary>
    private static MeshShare[] MeshShares(World world)
    {
        var cam = world.MainCamera;
        var byName = new Dictionary<string, (int Renderers, int Triangles)>(StringComparer.Ordinal);
        var renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.IsReleased || (cam is not null && (cam.cullingMask & (1 << r.GameObject.Layer)) == 0))
                continue;
            byName.TryGetValue(mesh.Name, out var seen);
            byName[mesh.Name] = (seen.Renderers + 1, mesh.TriangleCount);
        }
        var shares = new MeshShare[byName.Count];
        int n = 0;
        foreach (var (name, (count, triangles)) in byName)
            shares[n++] = new MeshShare(name, count, triangles);
        Array.Sort(shares, (a, b) => ((long)b.Renderers * b.TrianglesEach).CompareTo((long)a.Renderers * a.TrianglesEach));
        return shares;
    }

    private void BenchSceneFrame(Stopwatch clock, bool drawScene = true, bool drawInterface = true)
    {
        UpdateView();
        var input = _session.InputFor(ReadInput());
        Raylib.BeginDrawing();
        _session.RunFrame(_options.FixedDt ?? Raylib.GetFrameTime(), clock.Elapsed.TotalSeconds, input);
        if (drawScene)
            DrawScene(Stopwatch.GetTimestamp());
        else
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (drawInterface)
            DrawInterface();
        Raylib.EndDrawing();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }

    /// <summary>
    /// An off-screen square the scene is drawn into a second time: what a shadow map's depth
    /// pass would add to every frame at the least (every caster submitted again), without the
    /// per-pixel lookups the lit pass would then make.
    /// </summary>
    private sealed class BenchTarget(int width, int height) : IDisposable
    {
        private readonly RenderTexture2D _target = Raylib.LoadRenderTexture(width, height);

        public void DrawSceneInto(SceneRenderer scene, World world)
        {
            Raylib.BeginTextureMode(_target);
            scene.Draw(world, new PixelRect(0, 0, width, height), width, height);
            Raylib.EndTextureMode();
        }

        public void Dispose() => Raylib.UnloadRenderTexture(_target);
    }
}
