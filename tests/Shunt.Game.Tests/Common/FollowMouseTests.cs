/*
 * Checks that the cursor element glides towards the pointer and plays its click clip on a press.
 * The constructor builds a canvas, a parent that fills it and a cursor copied from a template;
 * each test then queues a pointer frame and steps the runner once, at a fixed 1/60 of a second,
 * before reading the position.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public class FollowMouseTests : FreshStart
{
    private readonly RectTransform _parent;
    private readonly FollowMouse _follow;
    private readonly ClipPlayer _player;
    private readonly HeadlessRunner _runner;

    public FollowMouseTests()
    {
        // A screen canvas on the default 720 x 1280 screen; the parent fills it, pivot at its centre.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var parent = new GameObject("Cursor Root");
        parent.Transform.SetParent(canvas.Transform, false);
        _parent = parent.AddComponent<RectTransform>();
        _parent.AnchorMin = Vector2.Zero;
        _parent.AnchorMax = Vector2.One;
        _parent.SizeDelta = Vector2.Zero;

        var template = GameObject.CreateTemplate("Cursor");
        template.AddComponent<RectTransform>();
        var player = template.AddComponent<ClipPlayer>();
        player.clips.Add(new AnimationClip(FollowMouse.CLICK_CLIP, 0.2f, false,
            [new AnimationCurve("", AnimatedProperty.Scale, [new Keyframe(0f, Vector3.One), new Keyframe(0.2f, new Vector3(0.8f))])], []));
        // A speed of 10 over a frame of 1/60 second covers 10/60, a sixth of the remaining gap.
        // The expected positions below rest on both numbers.
        template.AddComponent<FollowMouse>().lerpSpeed = 10f;
        var cursor = EngineObject.Instantiate(template, parent.Transform);
        _follow = cursor.GetComponent<FollowMouse>()!;
        _player = cursor.GetComponent<ClipPlayer>()!;
        _runner = new HeadlessRunner(World.Current, 1f / 60f);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_element_covers_a_sixth_of_the_gap_per_frame()
    {
        // Screen (480, 640) is 120 pixels right of the centre: 180 canvas units at 2/3 scale.
        _runner.Enqueue(PointerFrame.Idle(new Vector2(480, 640)));
        _runner.Step();

        // A sixth of the 180 units is 30. The pointer is at the centre's height, so Y stays at 0.
        var p = _follow.Transform.LocalPosition;
        Assert.Equal(30f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.False(World.Current.Requests.CursorVisible);
        Assert.False(_player.IsPlaying);

        // The second frame covers a sixth of what is left, not of the whole: 30 + (180 - 30)/6 =
        // 55.
        _runner.Enqueue(PointerFrame.Idle(new Vector2(480, 640)));
        _runner.Step();
        Assert.Equal(55f, _follow.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_press_plays_the_click_even_when_the_pointer_cannot_be_mapped()
    {
        // A position away from the origin, so that a reset to zero would be noticed as well as a
        // move.
        _follow.Transform.LocalPosition = new Vector3(7, 8, 0);
        // With an X scale of zero the parent's transform has no inverse, so a screen point cannot
        // be turned into a local one.
        _parent.Transform.LocalScale = new Vector3(0f, 1f, 1f);

        _runner.Enqueue(new PointerFrame(true, true, false, new Vector2(480, 640)));
        _runner.Step();

        // The click must not depend on the mapping: the clip plays while the element stays where
        // it was.
        Assert.True(_player.IsPlayingClip(FollowMouse.CLICK_CLIP));
        Assert.Equal(new Vector3(7, 8, 0), _follow.Transform.LocalPosition);
    }
}
