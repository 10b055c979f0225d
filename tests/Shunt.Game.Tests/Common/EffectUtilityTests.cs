/*
 * Checks the coin effect from spawn to return: EffectUtility.SpawnCoin takes a copy from the
 * scene's effect pool, lifts, spins and fades it under a carriage, and gives it back. The
 * constructor builds a coin template whose child "Model" carries the renderer, then instantiates a
 * pool that knows it. The tests step frames and read the pose, the alpha and the active state.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public class EffectUtilityTests : FreshStart
{
    private static readonly int BaseColor = Shader.PropertyToID("_BaseColor");
    private readonly SimpleEffectPool _pool;
    private readonly Transform _carriage;
    /// <summary>
    /// Passed to SpawnCoin as the id of its tweens, so that KillById can end them together.
    /// </summary>
    private readonly object _lock = new();
    // 1/16 s frames add up exactly, so 16 frames are 1 s and 24 are 1.5 s.
    private readonly HeadlessRunner _runner;

    public EffectUtilityTests()
    {
        var coin = GameObject.CreateTemplate("Coin3d");
        var model = GameObject.CreateTemplate("Model");
        model.Transform.SetParent(coin.Transform, false);
        model.AddComponent<MeshRenderer>().primitive = PrimitiveType.Cylinder;

        var poolTemplate = GameObject.CreateTemplate("EffectPool");
        poolTemplate.AddComponent<SimpleEffectPool>().templates.Add(new SimpleEffectPool.TemplateData { type = EEffectType.Coin3d, template = coin });
        _pool = EngineObject.Instantiate(poolTemplate).GetComponent<SimpleEffectPool>()!;
        _carriage = new GameObject("Carriage").Transform;
        _carriage.LocalPosition = new Vector3(5, 0, 0);
        _runner = new HeadlessRunner(World.Current, 0.0625f);
    }

    /// <summary>
    /// Reads the alpha of the child called "Model", so the template must keep that name and its
    /// renderer.
    /// </summary>
    private static float Alpha(GameObject coin) =>
        coin.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.material.GetColor(BaseColor).A;

    [Fact]
    public void A_coin_spins_four_times_rising_to_four_stays_opaque_for_a_second_then_fades_and_goes_back()
    {
        var coin = EffectUtility.SpawnCoin(_carriage, new Vector3(5, 0, 0), _lock)!;
        Assert.Same(_carriage, coin.Transform.Parent);
        Assert.Equal(1f, Alpha(coin));

        // Half-way through the out-cubic ease: 87.5 % of the rise and of 1440 degrees (180 read back).
        _runner.Step(12);
        // Frame 12 of 24 is half the time, and 1 - 0.5³ = 0.875. That gives 4 * 0.875 = 3.5 in
        // height and 1440 * 0.875 = 1260 degrees, which is three full turns and 180.
        Assert.Equal(3.5f, coin.Transform.LocalPosition.Y, 4);
        Assert.Equal(180f, coin.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(1f, Alpha(coin));

        // Frame 16 is 1 s, the last moment the coin is opaque. The other eight frames are the
        // half-second fade.
        _runner.Step(4);
        Assert.Equal(1f, Alpha(coin));

        _runner.Step(4);
        Assert.InRange(Alpha(coin), 0.01f, 0.99f);

        _runner.Step(4);
        Assert.Equal(0f, Alpha(coin), 4);
        Assert.Equal(4f, coin.Transform.LocalPosition.Y, 4);
        Assert.False(coin.ActiveSelf);
        Assert.Null(coin.Transform.Parent);
    }

    [Fact]
    public void A_reused_coin_starts_opaque_with_the_material_copy_it_already_had()
    {
        var coin = EffectUtility.SpawnCoin(_carriage, Vector3.Zero, _lock)!;
        var material = coin.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.material;
        // All 24 frames must pass so that the coin, now at alpha 0, is back in the pool before the
        // next spawn.
        _runner.Step(24);

        var again = EffectUtility.SpawnCoin(_carriage, Vector3.Zero, _lock)!;

        Assert.Same(coin, again);
        Assert.Same(material, again.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.material);
        Assert.Equal(1f, Alpha(again));
    }

    [Fact]
    public void Killing_the_lock_with_completion_returns_the_coin_at_once()
    {
        var coin = EffectUtility.SpawnCoin(_carriage, Vector3.Zero, _lock)!;
        _runner.Step(3);

        // Completing jumps the tweens to their end, so the coin is transparent and its return to
        // the pool runs at once, only three frames in.
        Tweens.KillById(_lock, complete: true);

        Assert.False(coin.ActiveSelf);
        Assert.Equal(0f, Alpha(coin));
    }

    [Fact]
    public void Without_an_effect_pool_no_coin_is_made()
    {
        // With the pool gone, spawning answers null and does not throw, so callers must expect no
        // coin.
        EngineObject.Destroy(_pool.GameObject);

        Assert.Null(EffectUtility.SpawnCoin(_carriage, Vector3.Zero, _lock));
    }
}
