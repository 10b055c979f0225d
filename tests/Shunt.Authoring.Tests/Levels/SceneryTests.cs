using System.Numerics;
using Shunt.Engine;
using Shunt.Game;
using static Shunt.Authoring.GroundHulls;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>
/// The trees, bushes and houses dressing every shipped level: drawn and nothing else, on the
/// board, off the tracks and the pieces, and never in front of a carriage as the camera sees it.
/// </summary>
public class SceneryTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    private const string SCENERY = "Scenery";

    // Sleepers reach 0.8 to each side of a track's centre line; scenery keeps a hand's width more.
    private const float TRACK_CLEARANCE = 0.9f;

    // A carriage is 1.2 wide; what stands above its wheels, from this height up, must show.
    private const float CARRIAGE_HALF_WIDTH = 0.65f;

    // Room between scenery and a piece's drawn box (a gate post, a buffer stop, a cave's hill).
    private const float PIECE_CLEARANCE = 0.15f;


    [Fact]
    public void Every_level_is_dressed_with_scenery_that_is_only_drawn_and_stands_on_its_board()
    {
        var session = LevelSession.Open(s_assets);
        var failures = new List<string>();
        foreach (var level in session.SceneLevels.ToList())
        {
            session.Load(level!);
            var root = session.LevelObject;
            var scenery = root.Transform.Find(SCENERY);
            if (scenery is null)
            {
                failures.Add($"{level!.Name}: no '{SCENERY}' object");
                continue;
            }
            // An object with no renderers has to be reported by itself, because the footprint loop
            // below would pass over it without a word.
            var renderers = scenery.GameObject.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Count == 0)
                failures.Add($"{level!.Name}: '{SCENERY}' draws nothing");

            foreach (var t in scenery.GameObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.GameObject.Layer is Layers.Interact or Layers.Seeker)
                    failures.Add($"{t.GameObject.Path}: on layer {t.GameObject.Layer}, where taps and contacts look");
                // This is a list of what is allowed, so a component type introduced later is
                // refused until it is added here.
                foreach (var component in t.GameObject.Components)
                {
                    if (component is not (Transform or MeshRenderer))
                        failures.Add($"{t.GameObject.Path}: has a {component.GetType().Name}; scenery is only drawn");
                }
            }

            // Without a board top there is nothing to measure against, so this throws and ends the
            // run instead of joining the gathered failures.
            var board = root.Transform.Find("Board/Top")?.GameObject.GetComponent<MeshRenderer>()
                ?? throw new Xunit.Sdk.XunitException($"{level!.Name}: no Board/Top to stand on");
            var top = board.WorldBounds;
            foreach (var r in renderers)
            {
                // Footprint puts world z in Y, which is why c.Y is compared with the board's Min.Z
                // and Max.Z. The break leaves one message per renderer, however many of its
                // corners stick out.
                foreach (var c in Footprint(r))
                {
                    if (c.X < top.Min.X || c.X > top.Max.X || c.Y < top.Min.Z || c.Y > top.Max.Z)
                    {
                        failures.Add($"{r.GameObject.Path}: reaches off the board at ({c.X:0.##}, {c.Y:0.##})");
                        break;
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Scenery_keeps_off_the_tracks_and_pieces_and_never_stands_in_front_of_a_carriage()
    {
        var session = LevelSession.Open(s_assets);
        var failures = new List<string>();
        foreach (var level in session.SceneLevels.ToList())
        {
            session.Load(level!);
            var root = session.LevelObject;
            var scenery = root.Transform.Find(SCENERY);
            if (scenery is null)
                continue; // reported by the test above
            var track = TrackSamples(root);
            var pieces = PieceFootprints(root);
            // One forward vector serves the whole level, so the lines of sight are treated as
            // parallel, as under an orthographic camera.
            var view = session.Camera.Transform.Forward;

            foreach (var r in scenery.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                // The sight outline is built from the footprint plus the hidden points, so it
                // covers the footprint and inSight is no larger than onTrack, rounding aside.
                // Something 0.8 from the centre line breaks the track rule only, unless its height
                // also hides ground nearer the rails.
                var foot = Hull(Footprint(r));
                var sight = Hull(Sightline(r, view));
                // Starting at the largest float means a level without track samples passes both
                // checks.
                float onTrack = float.MaxValue, inSight = float.MaxValue;
                foreach (var p in track)
                {
                    onTrack = MathF.Min(onTrack, Distance(p, foot));
                    inSight = MathF.Min(inSight, Distance(p, sight));
                }
                if (onTrack < TRACK_CLEARANCE)
                    failures.Add($"{r.GameObject.Path}: {onTrack:0.00} from a track's centre line, under {TRACK_CLEARANCE}");
                // Half of a 1.2 wide carriage is 0.6, so the limit of 0.65 leaves 0.05 to spare.
                if (inSight < CARRIAGE_HALF_WIDTH)
                    failures.Add($"{r.GameObject.Path}: hides what stands {inSight:0.00} from a track's centre line from the camera, under {CARRIAGE_HALF_WIDTH}");
                foreach (var (name, piece) in pieces)
                {
                    float apart = Distance(foot, piece);
                    if (apart < PIECE_CLEARANCE)
                        failures.Add($"{r.GameObject.Path}: {apart:0.00} from {name}, under {PIECE_CLEARANCE}");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The ground outline of everything drawn for the level's pieces and buffer stops. Rails and
    /// sleepers are left out: each is one long mesh along its path, which the track clearance covers.
    /// </summary>
    private static List<(string Name, Vector2[] Hull)> PieceFootprints(GameObject root)
    {
        // Track meshes are recognised by name alone: the holder of a path named P must be called
        // "P Track", in exact case. Renaming either side would turn rails into pieces and make
        // scenery near them fail.
        var tracks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in root.GetComponentsInChildren<PathData>(true))
            tracks.Add(path.GameObject.Name + " Track");
        var result = new List<(string, Vector2[])>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var t = r.Transform;
            // Only renderers directly below such a holder, itself directly below the level's root,
            // are skipped. A mesh nested deeper still counts as a piece.
            if (t.Parent is { } holder && holder.Parent == root.Transform && tracks.Contains(holder.GameObject.Name))
                continue;
            if (IsUnder(t, root.Transform.Find(SCENERY)) || IsUnder(t, root.Transform.Find("Board")))
                continue;
            result.Add((r.GameObject.Path, Hull(Footprint(r))));
        }
        return result;
    }

    /// <summary>
    /// The walk starts at t itself, so an object counts as being under itself. A null ancestor
    /// matches nothing, so a level lacking "Scenery" or "Board" simply leaves nothing out on that
    /// account.
    /// </summary>
    private static bool IsUnder(Transform t, Transform? ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }
}
