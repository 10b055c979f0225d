/*
 * Tests how animation clips load from JSON and how a curve is evaluated between its keys. The
 * loading tests write clip files into an asset folder and read them back through Resources, once
 * with the examples of the documentation and once with broken files whose error messages are
 * compared in full. The curve test needs no files and builds its curve directly.
 */
using System.Numerics;
using Shunt.Engine.Tests.Assets;

namespace Shunt.Engine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a broken clip written by one
    /// case goes to a different AssetFolder object from the next case's, and Dispose runs after
    /// each.
    /// </summary>
    private readonly AssetFolder _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void The_documented_clips_load_as_written()
    {
        // The clips come from docs/assets.md, so editing an example there can make the numbers
        // below fail.
        DocExamples.WriteTo(_assets);

        var trigger = Resources.Load<AnimationClip>("Animations/Switch/trigger")!;
        Assert.Equal(("trigger", 0.3f, false, 2, 0), (trigger.Name, trigger.Length, trigger.Loop, trigger.Curves.Count, trigger.Events.Count));
        Assert.Equal(("Pad", AnimatedProperty.Scale), (trigger.Curves[1].Path, trigger.Curves[1].Property));
        Assert.Equal(new Keyframe(0.1f, new Vector3(1.1f, 0.8f, 1.1f)), trigger.Curves[1][1]);

        var grab = Resources.Load<AnimationClip>("Animations/Claw/drag_start")!;
        Assert.Equal(0.6f, grab.Length);
        Assert.Equal("", grab.Curves[0].Path);
        // The event sits exactly on the clip's end at 0.6 s, which is allowed; the broken clips
        // below show that 0.61 s is not.
        Assert.Equal([new AnimationEvent(0.6f, "OnAnimationEnd")], grab.Events);

        var idle = Resources.Load<AnimationClip>("Animations/Claw/idle")!;
        Assert.Equal((1f, true), (idle.Length, idle.Loop));
    }

    /// <summary>
    /// The curve has keys at 0, 0.2 and 0.5 s. At 0.35 s it is halfway through the second span, so
    /// (0, 1, 0) and (2, 1, -4) give (1, 1, -2). The times -1 and 9 lie outside the keys and yield
    /// the first and last values.
    /// </summary>
    public static TheoryData<float, Vector3> EvaluateCases => new()
    {
        { -1f, new Vector3(0, 0, 0) },
        { 0f, new Vector3(0, 0, 0) },
        { 0.1f, new Vector3(0, 0.5f, 0) },
        { 0.2f, new Vector3(0, 1, 0) },
        { 0.35f, new Vector3(1, 1, -2) },
        { 0.5f, new Vector3(2, 1, -4) },
        { 9f, new Vector3(2, 1, -4) },
    };

    [Theory]
    [MemberData(nameof(EvaluateCases))]
    public void A_curve_moves_linearly_between_keys_and_holds_its_ends(float time, Vector3 expected)
    {
        var curve = new AnimationCurve("", AnimatedProperty.Position,
            [new Keyframe(0f, Vector3.Zero), new Keyframe(0.2f, new Vector3(0, 1, 0)), new Keyframe(0.5f, new Vector3(2, 1, -4))]);

        var value = curve.Evaluate(time);

        // Compared with a tolerance because times such as 0.1 and 0.35 have no exact binary form,
        // so the interpolated value may be off by a rounding error.
        Assert.True(Vector3.Distance(expected, value) < 1e-5f, $"{value} at {time} s, expected {expected}");
    }

    /// <summary>
    /// Pairs a clip with its message, less the file name that the test puts in front. Some rows
    /// hold two faults and pin which is reported: the 'colour' and 'Arm/' clips also have empty
    /// keys, yet the message names the property or the path. Columns count from 1: in the last row
    /// the second comma is character 15.
    /// </summary>
    public static TheoryData<string, string> BrokenClips => new()
    {
        { "{ 'curves': [ { 'property': 'position', 'keys': [] } ] }", "curves[0].keys: expected at least one key" },
        { "{ 'curves': [ { 'property': 'colour', 'keys': [] } ] }", "curves[0].property: expected one of position, rotation, scale, found \"colour\"" },
        { "{ 'curves': [ { 'keys': [] } ] }", "curves[0]: missing \"property\"" },
        { "{ 'curves': [ { 'path': 'Arm/', 'property': 'scale', 'keys': [] } ] }", "curves[0].path: expected child names separated by single slashes (\"Arm/Tip\"), or \"\" for the player's own object, found \"Arm/\"" },
        { "{ 'curves': [ { 'property': 'scale', 'keys': [ { 'time': 0.5, 'value': [1, 1, 1] }, { 'time': 0.5, 'value': [2, 2, 2] } ] } ] }", "curves[0].keys[1].time: 0.5 s does not come after the previous key at 0.5 s: keys go in increasing time order" },
        { "{ 'curves': [ { 'property': 'scale', 'keys': [ { 'time': 0, 'value': [1, 1] } ] } ] }", "curves[0].keys[0].value: expected [x, y, z], three numbers, found an array of 2" },
        { "{ 'curves': [ { 'property': 'scale', 'keys': [ { 'time': -1, 'value': [1, 1, 1] } ] } ] }", "curves[0].keys[0].time: expected a time in seconds, 0 or more, found -1" },
        { "{ 'curves': [ { 'property': 'scale', 'keys': [ { 'time': 0, 'value': [1, 1, 1], 'ease': 'in' } ] } ] }", "curves[0].keys[0]: unknown key 'ease' (expected one of: time, value)" },
        {
            "{ 'curves': [ { 'path': 'Arm', 'property': 'rotation', 'keys': [ { 'time': 0, 'value': [0, 0, 0] } ] }, { 'path': 'Arm', 'property': 'rotation', 'keys': [ { 'time': 1, 'value': [0, 0, 0] } ] } ] }",
            "curves[1]: a second rotation curve for 'Arm' (the first is curves[0])"
        },
        { "{ 'length': 0.6, 'curves': [ { 'property': 'scale', 'keys': [ { 'time': 0.7, 'value': [1, 1, 1] } ] } ] }", "curves[0].keys[0].time: 0.7 s is after the clip's end at 0.6 s" },
        { "{ 'length': 0.6, 'events': [ { 'time': 0.61, 'function': 'Done' } ] }", "events[0].time: 0.61 s is after the clip's end at 0.6 s" },
        { "{ 'events': [ { 'time': 0, 'function': 'On End' } ] }", "events[0].function: expected the name of a method such as \"OnAnimationEnd\", found \"On End\"" },
        { "{ 'events': [ { 'function': 'Done' } ] }", "events[0]: missing \"time\"" },
        { "{ 'loop': true }", "loop: a clip of length 0 cannot loop; give it a \"length\" or keys after 0" },
        { "{ 'lenght': 1 }", "unknown key 'lenght' (expected one of: length, loop, curves, events)" },
        { "{ 'curves': {} }", "curves: expected an array, found an object" },
        { "[]", "expected an object with any of the keys length, loop, curves, events, found an array of 0" },
        { "{ 'length': 1,, }", "line 1, column 15: malformed JSON: ',' is an invalid start of a property name. Expected a '\"'." },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_broken_clip_names_the_file_and_the_key(string json, string expected)
    {
        _assets.Fixture("Animations/broken.clip.json", json);

        // Assert.Throws accepts this exact exception type only, so a derived one would fail. The
        // asset is asked for without its ".clip.json" ending, while the message must name the
        // whole file.
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<AnimationClip>("Animations/broken"));

        Assert.Equal("Animations/broken.clip.json: " + expected, e.Message);
    }
}
