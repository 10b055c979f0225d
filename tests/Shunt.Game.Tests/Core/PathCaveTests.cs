/*
 * Builds caves over straight tracks and checks their colouring and that carriages pass through
 * them. The Cave helper assembles the object by hand, with a box of its own, a tagged arch and a
 * nested model, and binds it to its path before the level is played. The drive test moves two
 * carriages in lockstep, one on a bare track and one through a cave, and compares them after each
 * move.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Caves: coloured scenery that carriages drive through as if it were not there.</summary>
public class PathCaveTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A cave over <paramref name="path"/> at <paramref name="distance"/>, met through its own box and a tagged arch below it.</summary>
    private static PathCave Cave(CodeLevel level, PathData path, float distance, Material?[] slots)
    {
        var go = GameObject.CreateTemplate("Cave");
        go.Transform.SetParent(level.Root.Transform, false);
        // The distance is added along Z from the first waypoint, so this places the cave correctly
        // only on a straight track that runs towards +Z.
        go.Transform.LocalPosition = path.m_points[0] + Z(distance);
        go.Layer = Layers.Interact;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 4f);
        var mesh = GameObject.CreateTemplate("Mesh");
        mesh.Transform.SetParent(go.Transform, false);
        var model = GameObject.CreateTemplate("Model");
        model.Transform.SetParent(mesh.Transform, false);
        model.AddComponent<MeshRenderer>().sharedMaterials = slots;
        var arch = GameObject.CreateTemplate("Arch");
        arch.Transform.SetParent(go.Transform, false);
        // The obstacle tag and the interact layer make the arch something a carriage's query could
        // meet, so driving through it proves that it is ignored.
        arch.Tag = Tags.Obstacle;
        arch.Layer = Layers.Interact;
        arch.AddComponent<BoxCollider>().size = new Vector3(2.4f, 1f, 1f);
        var cave = go.AddComponent<PathCave>();
        cave.curPath = path;
        cave.curDistance = distance;
        return cave;
    }

    [Fact]
    public void A_new_cave_gives_its_model_exactly_the_three_materials_of_its_colour()
    {
        var level = CodeLevel.Line("Cave", 3, out var main);
        // Five authored slots against three expected ones show that the whole array is replaced,
        // not just its first entries.
        var authored = new Material?[] { new Material(), new Material(), new Material(), new Material(), new Material() };
        var cave = Cave(level, main, 10f, authored);
        Material[] Colours() => new[] { new Material(), new Material(), new Material() };
        // Index 1 rather than 0, so a cave that took the first material of each list would fail.
        cave.colorIndex = 1;
        cave.mat1ForTypes = Colours();
        cave.mat2ForTypes = Colours();
        cave.mat3ForTypes = Colours();
        var world = level.Play();
        var live = world.Piece<MeshRenderer>("Cave/Mesh/Model");
        Assert.Equal(new[] { cave.mat1ForTypes[1], cave.mat2ForTypes[1], cave.mat3ForTypes[1] }, live.sharedMaterials);
    }

    [Fact]
    public void A_carriage_drives_through_a_cave_exactly_as_along_a_bare_track()
    {
        var level = new CodeLevel("Cave", 3);
        var bare = level.Path("Bare", Vector3.Zero, Z(40));
        var covered = level.Path("Covered", new Vector3(10, 0, 0), new Vector3(10, 0, 40));
        Cave(level, covered, 15f, Array.Empty<Material?>());
        level.End("EndBare", bare, 30f, 0);
        level.End("EndCovered", covered, 30f, 0);
        level.Carriage("OnBare", bare, 5f, 0);
        level.Carriage("InCave", covered, 5f, 0);
        var world = level.Play();
        var onBare = world.Piece<PathSeeker>("OnBare");
        var inCave = world.Piece<PathSeeker>("InCave");

        var results = new List<PathSeeker.ECheckInteractValidResult>();
        // The carriage needs about 125 moves of 0.2 to get from 5 to the end at 30. The limit of
        // 200 stops the loop if it never finishes.
        for (int i = 0; i < 200 && !inCave.IsFinish; i++)
        {
            var r = inCave.Move(0.2f, true);
            Assert.Equal(onBare.Move(0.2f, true), r);
            Assert.Equal(onBare.curDistance, inCave.curDistance);
            results.Add(r);
        }
        Assert.True(inCave.IsFinish);
        Assert.Equal(PathSeeker.ECheckInteractValidResult.End, results[^1]);
        Assert.All(results.Take(results.Count - 1), r => Assert.Equal(PathSeeker.ECheckInteractValidResult.Valid, r));
        // The walk did cross the cave.
        Assert.True(inCave.curDistance > 17f);
    }
}
