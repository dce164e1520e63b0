/*
 * Checks the arithmetic of animation timelines and of bone hierarchies against values worked out
 * by hand. For each sample a one-bone skeleton is built from Setup plus a single timeline, played
 * to a given time and applied, and the result is compared as text. A separate test follows world
 * transforms through a chain of three bones. Text gives the numbers one fixed form for both.
 */
using System.Globalization;
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;

namespace Tolvo.Engine.Tests.Skeletons;

public sealed class TimelineSamplingTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Setup pose: rotation 10, place (5, -5), scale (2, 3); the slot shows "upper" in white.
    private const string Setup = """
        "bones": [ { "name": "b", "rotation": 10, "x": 5, "y": -5, "scaleX": 2, "scaleY": 3 } ],
        "slots": [ { "name": "s", "bone": "b", "picture": "upper" } ],
        "pictures": [ { "slot": "s", "name": "upper" }, { "slot": "s", "name": "fist" } ],
        """;

    /// <summary>
    /// Between keys values are linear: 90 × 0.25 + 10 = 32.5. Before the first key and after the
    /// last, the nearest key holds. From -30 to 330 the middle is 150, plus 10 gives 160, so angles
    /// do not take the shorter way round. A missing x or y counts as 0 for translate and 1 for
    /// scale: y halfway from 1 to 0 is 0.5, times 3 gives 1.5. A stepped key holds until the next
    /// key's exact time, and a colour of three numbers has alpha 1.
    /// </summary>
    public static TheoryData<string, string, float, string> Samples => new()
    {
        // Bone values are added to (scales: multiply) the setup pose.
        { "rotate", """[ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ]""", 0.25f, "32.5" },
        { "rotate", """[ { "time": 0, "angle": 0, "stepped": true }, { "time": 1, "angle": 90 } ]""", 0.75f, "10" },
        { "rotate", """[ { "time": 0, "angle": 0, "stepped": true }, { "time": 1, "angle": 90 } ]""", 1f, "100" },
        { "rotate", """[ { "time": 0.5, "angle": 40 }, { "time": 1, "angle": 80 } ]""", 0.25f, "50" },
        { "rotate", """[ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": -30 }, { "time": 1, "angle": 330 } ]""", 0.75f, "160" },
        { "translate", """[ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 10, "y": -20 } ]""", 0.5f, "7.5 -10" },
        { "translate", """[ { "time": 0, "x": 4, "stepped": true }, { "time": 2, "x": 10, "y": -20 } ]""", 1.5f, "9 -5" },
        { "scale", """[ { "time": 0 }, { "time": 1, "x": 3, "y": 0 } ]""", 0.5f, "4 1.5" },
        { "scale", """[ { "time": 0, "stepped": true }, { "time": 1, "x": 3, "y": 0 } ]""", 0.5f, "2 3" },
        // Slot values are absolute; pictures always step.
        { "picture", """[ { "time": 0, "name": "fist" }, { "time": 0.5, "name": null }, { "time": 1, "name": "upper" } ]""", 0.25f, "fist" },
        { "picture", """[ { "time": 0, "name": "fist" }, { "time": 0.5, "name": null }, { "time": 1, "name": "upper" } ]""", 0.5f, "none" },
        { "picture", """[ { "time": 0, "name": "fist" }, { "time": 0.5, "name": null }, { "time": 1, "name": "upper" } ]""", 0.99f, "none" },
        { "picture", """[ { "time": 0, "name": "fist" }, { "time": 0.5, "name": null }, { "time": 1, "name": "upper" } ]""", 1f, "upper" },
        { "color", """[ { "time": 0, "color": [1, 1, 1] }, { "time": 1, "color": [0, 0.5, 1, 0] } ]""", 0.5f, "0.5 0.75 1 0.5" },
        { "color", """[ { "time": 0, "color": [1, 1, 1], "stepped": true }, { "time": 1, "color": [0, 0.5, 1, 0] } ]""", 0.5f, "1 1 1 1" },
        { "color", """[ { "time": 0, "color": [1, 1, 1], "stepped": true }, { "time": 1, "color": [0, 0.5, 1, 0] } ]""", 3f, "0 0.5 1 0" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void TimelinesSampleToHandWorkedValues(string property, string keys, float time, string expected)
    {
        // Pictures and colours belong to slots, the other properties to bones, so the timeline
        // goes under a different list with a different owner key.
        var owner = property is "picture" or "color" ? $"\"slots\": [ {{ \"slot\": \"s\", \"{property}\": {keys} }} ]" : $"\"bones\": [ {{ \"bone\": \"b\", \"{property}\": {keys} }} ]";
        var definition = ArmSkeleton.InMemory($$"""{ {{Setup}} "animations": [ { "name": "t", {{owner}} } ] }""").Definition!;
        var skeleton = new Skeleton(definition);
        var tracks = new SkeletonTracks(definition);
        // Looping is off so that a time past the end, such as 3 on a one-second animation, holds
        // the last key.
        tracks.SetAnimation(0, "t", loop: false);
        tracks.Update(time);
        // Update moves the playback time, and Apply writes the sampled values into the skeleton.
        // World transforms are not needed, as only local values are read below.
        tracks.Apply(skeleton);

        var bone = skeleton.Bones[0];
        var slot = skeleton.Slots[0];
        var actual = property switch
        {
            "rotate" => Text(bone.Rotation),
            "translate" => Text(bone.X, bone.Y),
            "scale" => Text(bone.ScaleX, bone.ScaleY),
            "picture" => slot.Picture?.Name ?? "none",
            _ => Text(slot.Color.R, slot.Color.G, slot.Color.B, slot.Color.A),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void ChildBonesComposeTheirParentsTransforms()
    {
        var definition = ArmSkeleton.InMemory("""
            { "bones": [ { "name": "root", "x": 10, "scaleX": 2 }, { "name": "arm", "parent": "root", "x": 5, "rotation": 90 },
                         { "name": "hand", "parent": "arm", "x": 3, "scaleY": 0.5 } ] }
            """).Definition!;
        // A new skeleton already has its world transforms: the first positions are read without
        // calling UpdateWorldTransforms.
        var skeleton = new Skeleton(definition);
        var hand = skeleton.FindBone("hand")!;

        // The arm sits 5 × 2 out from the root and turns up; the hand 3 units along it (unscaled: the turn put the
        // arm's x on the root's y, which the root does not scale).
        Assert.Equal("20 3", Text(hand.WorldPosition.X, hand.WorldPosition.Y));
        // One unit along the hand's x adds 1 to y. Its scaleY of 0.5 affects only its other axis.
        Assert.Equal("20 4", Text(hand.LocalToWorld(new(1, 0)).X, hand.LocalToWorld(new(1, 0)).Y));
        Assert.Equal("90", Text(hand.WorldRotation));

        skeleton.FindBone("arm")!.Rotation = 0;
        // World values stay as they were until UpdateWorldTransforms runs. With the arm straight,
        // the hand then lies at 10 + (5 + 3) × 2 = 26. The test makes the same call after
        // ResetPose before it reads again.
        Assert.Equal("20 3", Text(hand.WorldPosition.X, hand.WorldPosition.Y));
        skeleton.UpdateWorldTransforms();
        Assert.Equal("26 0", Text(hand.WorldPosition.X, hand.WorldPosition.Y));
        skeleton.ResetPose();
        skeleton.UpdateWorldTransforms();
        Assert.Equal("20 3", Text(hand.WorldPosition.X, hand.WorldPosition.Y));
    }

    /// <summary>
    /// Rounds to four decimals to hide float noise, and uses the invariant culture so that the
    /// decimal sign is a point on any machine.
    /// </summary>
    private static string Text(params float[] values) =>
        string.Join(" ", values.Select(v => Math.Round(v, 4).ToString(CultureInfo.InvariantCulture)));
}
