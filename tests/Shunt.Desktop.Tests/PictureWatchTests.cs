using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>
/// Whether the host may show the kept 3D picture again: only when nothing drawn has changed since
/// the last frame. Each case changes one thing by as little as a picture can show.
/// </summary>
public sealed class PictureWatchTests : FreshStart
{
    private const int W = 540, H = 960;

    private readonly PictureWatch _watch = new();
    private readonly Camera _camera;
    private readonly MeshRenderer _carriage;
    private readonly MeshRenderer _tree;
    private readonly Material _paint = new() { Name = "Paint" };
    private readonly ParticleBurst _smoke;

    public PictureWatchTests()
    {
        var eye = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        _camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 20, -20);
        eye.Transform.LookAt(Vector3.Zero);
        _carriage = Box("Carriage", new Vector3(2, 0, 0), _paint);
        _tree = Box("Tree", new Vector3(-2, 0, 0), new Material { Name = "Leaves" });
        _smoke = new GameObject("Smoke").AddComponent<ParticleBurst>();
        _smoke.playOnEnable = false;
    }

    private static MeshRenderer Box(string name, Vector3 at, Material material)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Box;
        r.sharedMaterials = [material];
        r.Transform.Position = at;
        return r;
    }

    private bool Changed(int width = W, int height = H) =>
        _watch.Changed(World.Current, World.Current.MainCamera, width, height, World.Current.ParticleBursts);

    public static TheoryData<string> Changes() =>
    [
        "a move of a thousandth", "a turn", "a scale", "a material's colour", "another material",
        "another mesh", "another layer", "a renderer added", "a renderer gone", "a renderer switched off", "an object switched off",
        "the camera moved", "the camera's lens", "the sky", "a cut plane", "the view's size",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_what_is_drawn_is_seen_in_the_next_frame_and_only_then(string change)
    {
        Assert.True(Changed());
        Assert.False(Changed());
        int width = W;
        switch (change)
        {
            case "a move of a thousandth": _carriage.Transform.Position += new Vector3(0.001f, 0, 0); break;
            case "a turn": _carriage.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f); break;
            case "a scale": _tree.Transform.LocalScale = new Vector3(1f, 1.001f, 1f); break;
            case "a material's colour": _paint.color = new Color(1f, 0.999f, 1f, 1f); break;
            case "another material": _carriage.sharedMaterials = [new Material { Name = "Paint" }]; break;
            case "another mesh": _tree.primitive = PrimitiveType.Sphere; break;
            case "another layer": _tree.GameObject.Layer = 3; break;
            case "a renderer added": Box("Rock", new Vector3(0, 0, 5), _paint); break;
            case "a renderer gone": EngineObject.Destroy(_tree.GameObject); break;
            case "a renderer switched off": _tree.Enabled = false; break;
            case "an object switched off": _tree.GameObject.SetActive(false); break;
            case "the camera moved": _camera.Transform.Position += new Vector3(0, 0.001f, 0); break;
            case "the camera's lens": _camera.fieldOfView += 0.01f; break;
            case "the sky": _camera.backgroundColor = new Color(0.5f, 0.5f, 0.501f, 1f); break;
            case "a cut plane": Shader.SetGlobalInt("_PlaneCount", 1); break;
            case "the view's size": width = W - 1; break;
            default: throw new ArgumentException(change);
        }
        Assert.True(Changed(width), $"{change}: the kept picture would be shown stale");
        Assert.False(Changed(width), $"{change}: seen again in the frame after, although nothing changed since");
    }

    [Fact]
    public void Live_particles_draw_every_frame_and_the_frame_after_the_last_one_clears_them()
    {
        Assert.True(Changed());
        Assert.False(Changed());
        _smoke.lifetime = 0.1f;
        _smoke.lifetimeRandomness = 0f;
        _smoke.Play();
        _smoke.Simulate(0.0125f);
        Assert.True(_smoke.ParticleCount > 0);
        Assert.True(Changed());
        Assert.True(Changed(), "particles standing still in a frame are still drawn by frame time");
        _smoke.Simulate(1f);
        Assert.Equal(0, _smoke.ParticleCount);
        Assert.True(Changed(), "the frame the last particle died in must clear it from the picture");
        Assert.False(Changed());
    }
}
