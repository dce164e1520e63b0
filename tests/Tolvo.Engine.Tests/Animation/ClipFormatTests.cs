/*
 * Covers reading clips and controllers from JSON and from packed bundles, and what they do to a
 * scene once played. The parsing tests check key interpolation, defaults, ordering and the reason
 * given for malformed input. The bundle tests write files to a temporary folder, pack them, load
 * the result and play it on objects, so that references between controllers, clips and models are
 * resolved along the way. Poses are read from the named child transforms after stepping the
 * simulated player.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Tests.Assets;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Animation;

public sealed class ClipFormatTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ClipFormatTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, float, float, float, float> Segments() => new()
    {
        // mode, out-tangent of the first key, in-tangent of the second, time, expected value (keys (0, 0) and (1, 1))
        { "linear", 0, 0, 0.25f, 0.25f },
        { "stepped", 0, 0, 0.99f, 0f },
        { "hermite", 0, 0, 0.25f, 0.15625f }, // smoothstep: 3s² − 2s³
        { "hermite", 1, 1, 0.3f, 0.3f }, // tangents of the chord: a straight line
        { "hermite", 2, 0, 0.5f, 0.75f }, // h00·0 + h10·2 + h01·1 = 0 + 0.25 + 0.5
        { "linear", 0, 0, -1f, 0f }, // before the first key
        { "hermite", 5, 5, 1.5f, 1f }, // after the last key
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Curves_are_sampled_onto_the_transform_they_name(string mode, float outTangent, float inTangent, float time, float expected)
    {
        // The tangents are written into the JSON with the current culture's number format. The
        // rows use whole numbers, which read the same everywhere; a fraction could come out with a
        // comma and break the JSON.
        var json = $$"""
            { "length": 1, "curves": [ { "path": "arm/hand", "property": "position.y", "keys": [
                { "t": 0, "v": 0, "mode": "{{mode}}", "out": {{outTangent}} }, { "t": 1, "v": 1, "in": {{inTangent}} } ] } ] }
            """;
        var clip = AnimationClip.Parse(json, "seg", out var error) ?? throw new InvalidOperationException(error);
        var animator = Anim.Animated(Anim.States(clip));
        // The path arm/hand is resolved downwards from the animator's object, so the hierarchy has
        // to exist under exactly these names before the clip plays.
        var hand = new SceneObject("hand");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(animator.Transform);
        hand.Transform.SetParent(arm.Transform);
        // X and z start at 7 and have no curve, so they must keep that value; y starts at 9, which
        // is none of the expected results.
        hand.Transform.LocalPosition = new Vector3(7, 9, 7);

        // Play takes a normalized time. With a length of 1 it equals seconds, so the rows for -1
        // and 1.5 ask for points outside the keys, where the nearest key's value holds.
        animator.Play(clip.Name, 0, time);
        // A step of 0 s applies the pose without moving the time just set.
        _f.Step(0f);

        Assert.Equal(new Vector3(7, expected, 7), hand.Transform.LocalPosition, new Tolerance(1e-5f));
        // The curve belongs to the hand alone; a path that fell back to the animator's own object
        // would show up here.
        Assert.Equal(Vector3.Zero, animator.Transform.LocalPosition);
    }

    [Fact]
    public void Rotations_scales_and_the_active_flag_are_written_through_their_setters()
    {
        // The rotation curves give only z and w; the missing x and y count as 0. The result is not
        // of unit length and has to be normalised before it is used.
        var clip = AnimationClip.Parse("""
            { "length": 2, "curves": [
              { "path": "e", "property": "euler.y", "keys": [ { "t": 0, "v": 0 }, { "t": 2, "v": 90 } ] },
              { "path": "q", "property": "rotation.z", "keys": [ { "t": 0, "v": 0 }, { "t": 2, "v": 1 } ] },
              { "path": "q", "property": "rotation.w", "keys": [ { "t": 0, "v": 1 }, { "t": 2, "v": 1 } ] },
              { "path": "s", "property": "scale.x", "keys": [ { "t": 0, "v": 1 }, { "t": 2, "v": 3 } ] },
              { "path": "s", "property": "active", "keys": [ { "t": 0, "v": 1, "mode": "stepped" }, { "t": 1.5, "v": 0 } ] } ] }
            """, "pose", out var error) ?? throw new InvalidOperationException(error);
        var animator = Anim.Animated(Anim.States(clip));
        var (e, q, s) = (Child(animator, "e"), Child(animator, "q"), Child(animator, "s"));
        // Only scale x has a curve. Y and z keep 6 and 7, so writing one component must preserve
        // the others.
        s.Transform.LocalScale = new Vector3(5, 6, 7);

        // Halfway through the 2 s: euler y is 45, scale x is 2, and the stepped flag still holds
        // its first value of 1.
        _f.Step(1f);
        Assert.Equal(45f, e.Transform.LocalEulerAngles.Y, 3);
        // (0, 0, 0.5, 1) normalised: 2·atan(0.5) about z.
        Assert.Equal(2 * MathF.Atan(0.5f) * EulerMath.Rad2Deg, q.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 6, 7), s.Transform.LocalScale);
        Assert.True(s.ActiveSelf);

        // Reaches 1.5 s, exactly the time of the second key. A stepped curve takes the new value
        // on the key itself, so the object is switched off now.
        _f.Step(0.5f);
        Assert.False(s.ActiveSelf);
    }

    /// <summary>
    /// Pairs a faulty clip with a phrase that the error must contain. The row with SCALE.X shows
    /// that property names are compared without regard to case, so it counts as a duplicate of
    /// scale.x. The last row is cut-off JSON, whose error must at least name the clip.
    /// </summary>
    public static TheoryData<string, string> BadClips() => new()
    {
        { """{ "curves": [ { "property": "colour.r", "keys": [ { "t": 0, "v": 0 } ] } ] }""", "unknown property" },
        { """{ "curves": [ { "property": "position.x", "keys": [ { "t": 0, "v": 0, "mode": "bouncy" } ] } ] }""", "unknown key mode" },
        { """{ "curves": [ { "property": "position.x", "keys": [] } ] }""", "has no keys" },
        { """{ "curves": [ { "property": "position.x", "keys": [ { "v": 0 } ] } ] }""", "needs \"t\" and \"v\"" },
        { """{ "curves": [ { "property": "position.x" } ] }""", "no \"keys\" array" },
        { """{ "curves": [ { "property": "scale.x", "keys": [ { "t": 0, "v": 0 } ] }, { "property": "SCALE.X", "keys": [ { "t": 0, "v": 1 } ] } ] }""", "twice" },
        { """{ "length": -1 }""", "length" },
        { """{ "events": [ { "time": 1 } ] }""", "names no method" },
        { """[ 1, 2 ]""", "JSON object" },
        { """{ "curves": [ """, "clip 'bad'" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Malformed_clips_fail_with_a_reason(string json, string reason)
    {
        // Bad input is reported by a null result and a message, not by an exception, so callers
        // have to check the result.
        Assert.Null(AnimationClip.Parse(json, "bad", out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Clip_defaults_follow_its_keys_and_events_and_keys_are_put_in_order()
    {
        // No length is given, so it is taken from the latest key or event: the keys end at 1.5 but
        // an event lies at 2.5. Keys and events are both listed in reverse to show that they are
        // sorted.
        var clip = AnimationClip.Parse("""
            { "curves": [ { "property": "position.x", "keys": [ { "t": 1.5, "v": 3 }, { "t": 0, "v": 0 } ] } ],
              "events": [ { "time": 2.5, "method": "Late" }, { "time": 0.5, "method": "Early", "int": 4, "float": 1.5, "string": "s" } ] }
            """, "walk", out var error)!;
        // A successful parse leaves the error empty, not null.
        Assert.Equal("", error);
        Assert.Equal(("walk", 2.5f, 60f, false, ClipWrapMode.Default), (clip.Name, clip.Length, clip.FrameRate, clip.IsLooping, clip.WrapMode));
        Assert.Equal([0f, 1.5f], clip.Channels[0].Keys.Select(k => k.Time));
        Assert.Equal(["Early", "Late"], clip.Events.Select(e => e.MethodName));
        Assert.Equal((4, 1.5f, "s"), (clip.Events[0].IntValue, clip.Events[0].FloatValue, clip.Events[0].StringValue));
    }

    /// <summary>
    /// Pairs a faulty controller with a phrase from its error. Besides bad syntax these are mostly
    /// references to something not declared: a clip, a default state, a transition's target, a
    /// parameter or a base controller. A transition with neither a condition nor an exit time is
    /// refused too.
    /// </summary>
    public static TheoryData<string, string> BadControllers() => new()
    {
        { """{ "layers": [ { "states": [ { "name": "A", "clip": "nowhere" } ] } ] }""", "missing clip 'nowhere'" },
        { """{ "layers": [ { "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "twice" },
        { """{ "layers": [ { "states": [ { "name": "A" } ], "defaultState": "B" } ] }""", "no state 'B'" },
        { """{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "C", "exitTime": 1 } ] } ] }""", "no state 'C'" },
        { """{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "A" } ] } ] }""", "conditions or an exit time" },
        { """{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "P" } ] } ] } ] }""", "missing parameter 'P'" },
        { """{ "parameters": [ { "name": "P", "type": "Bool" } ], "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "P", "mode": "maybe" } ] } ] } ] }""", "unknown condition mode" },
        { """{ "parameters": [ { "name": "P", "type": "Colour" } ], "layers": [] }""", "controller 'bad'" },
        { """{ "parameters": [ { "name": "P" }, { "name": "P" } ], "layers": [] }""", "twice" },
        { """{ "parameters": [] }""", "no \"layers\" array" },
        { """{ "base": "other" }""", "base controller 'other' is missing" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void Malformed_controllers_fail_with_a_reason(string json, string reason)
    {
        // The lookup finds nothing, so any clip or base controller named in the JSON is missing.
        // Parsing through the base type also accepts the form with a base, which the last row
        // needs.
        Assert.Null(AnimatorControllerBase.Parse(json, "bad", (_, _) => null, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_state_plays_a_models_animation_named_model_path_hash_clip()
    {
        using var content = new TempDir();
        using var output = new TempDir();
        var folder = Directory.CreateDirectory(Path.Combine(content.Path, "allres", "hero")).FullName;
        // A glTF model is stored under an .fbx name, because the controller below refers to the
        // model by that path.
        File.Copy(Path.Combine(RepoFiles.Root, "tests", "Tolvo.Engine.Tests", "Rendering", "Fixtures", "two-bone.gltf"), Path.Combine(folder, "hero.fbx"));
        // The part before the hash is the model's path, starting at Assets, and the part after it
        // is the name of an animation inside that model.
        File.WriteAllText(Path.Combine(folder, "hero.controller"), """
            { "layers": [ { "states": [ { "name": "Bend", "clip": "Assets/allres/hero/hero.fbx#Bend" } ] } ] }
            """);
        // The bundle map puts the whole folder into one bundle, so the controller and the model it
        // refers to are loaded from the same place.
        var packed = Packer.Pack(content.Path, BundleMap.Parse("""{ "bundles": [ { "name": "hero", "files": ["allres/hero"] } ] }"""), output.Path);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output.Path, packed.Bundles.Single(b => b.Key.StartsWith("hero", StringComparison.Ordinal)).FileName), BundleFormat.PadSize)!;
        try
        {
            var controller = bundle.LoadAsset<AnimatorController>("hero")!;
            var clip = Assert.Single(controller.Clips);
            // The controller must use the very clip object the model holds. A second copy would
            // have the same name and length, so only comparing references can tell.
            Assert.Same(bundle.LoadAsset<Model>("hero")!.Animations.Single(), clip);
            Assert.Equal(("Bend", 1f, true), (clip.Name, clip.Length, clip.IsLooping));

            // The model's tree is built under the animator's object, so the clip's node paths start below it.
            var character = new SceneObject("character");
            Assert.True(bundle.LoadAsset<Model>("hero")!.BuildUnder(character));
            var animator = character.AddComponent<Animator>()!;
            animator.Controller = controller;
            // Fetched before stepping, through the same path that the clip's curves have to
            // resolve.
            var bone = character.Transform.Find("Root/Bone0/Bone1")!;
            // Half of the 1 s clip turns the bone by half of the 90 degrees between its keys.
            _f.Step(0.5f);
            Assert.Equal(45f, bone.LocalEulerAngles.Z, 2);

            // It loops: 1.25 s in, the bone is a quarter of the way from its first key to its second.
            _f.Step(0.75f);
            // The quaternion (0, 0, s, s) is a turn of 90 degrees about z. A normalised lerp does
            // not turn at a constant rate: a quarter of the way gives about 21.6 degrees, not
            // 22.5, so the expected angle is computed the same way.
            var s = MathF.Sqrt(0.5f);
            var expected = EulerMath.ToEuler(Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, new Quaternion(0, 0, s, s), 0.25f)));
            Assert.Equal(expected.Z, bone.LocalEulerAngles.Z, 2);
        }
        finally
        {
            // Runs before the temporary folders are disposed, also when a check above has failed.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Clips_and_controllers_of_any_kind_come_from_a_packed_bundle()
    {
        using var content = new TempDir();
        using var output = new TempDir();
        var folder = Directory.CreateDirectory(Path.Combine(content.Path, "allres", "anim")).FullName;
        // Walk covers 4 units in 2 s and run covers 10 units in 1 s, so the position after half a
        // second tells which of the two was played.
        File.WriteAllText(Path.Combine(folder, "walk.anim"), """
            { "length": 2, "loop": true, "curves": [ { "property": "position.x", "keys": [ { "t": 0, "v": 0 }, { "t": 2, "v": 4 } ] } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "run.anim"), """
            { "length": 1, "loop": true, "curves": [ { "property": "position.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 10 } ] } ] }
            """);
        // Two states share one clip and a third has none, which shows how the clip list treats
        // repeats and gaps.
        File.WriteAllText(Path.Combine(folder, "hero.controller"), """
            { "layers": [ { "states": [ { "name": "Move", "clip": "walk" }, { "name": "Idle" }, { "name": "Again", "clip": "walk" } ] } ] }
            """);
        // A variant names its base and maps a clip of that base, by name, to the path of its
        // replacement.
        File.WriteAllText(Path.Combine(folder, "fast.controller"), """{ "base": "hero", "clips": { "walk": "Assets/allres/anim/run.anim" } }""");
        var packed = Packer.Pack(content.Path, BundleMap.Parse("""{ "bundles": [ { "name": "anim_hero", "files": ["allres/anim"] } ] }"""), output.Path);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output.Path, packed.Bundles.Single(b => b.Key.StartsWith("anim_hero", StringComparison.Ordinal)).FileName), BundleFormat.PadSize)!;
        try
        {
            // Loading through the base type accepts both kinds of controller; the type checks
            // below show which kind each file became.
            var hero = bundle.LoadAsset<AnimatorControllerBase>("hero");
            var fast = bundle.LoadAsset<AnimatorControllerBase>("fast");
            Assert.IsType<AnimatorController>(hero);
            Assert.IsType<AnimatorControllerVariant>(fast);
            // Loading an asset again, also as its exact type, returns the object already loaded.
            Assert.Same(hero, bundle.LoadAsset<AnimatorController>("hero"));
            // Asking for a plain controller where the file holds a variant gives null, not a
            // conversion to its base.
            Assert.Null(bundle.LoadAsset<AnimatorController>("fast"));
            Assert.Same(hero, ((AnimatorControllerVariant)fast!).BaseController);
            // The list has one entry for each state with a clip: Idle adds nothing and walk
            // appears twice. The variant replaces both entries.
            Assert.Equal(["walk", "walk"], hero!.Clips.Select(c => c.Name));
            Assert.Equal(["run", "run"], fast.Clips.Select(c => c.Name));
            Assert.Same(bundle.LoadAsset<AnimationClip>("walk"), hero.Clips[0]);

            var slow = Anim.Animated(hero, "slow");
            var quick = Anim.Animated(fast, "quick");
            // Half a second is a quarter of walk, 0.25 × 4 = 1, and half of run, 0.5 × 10 = 5.
            _f.Step(0.5f);
            Assert.Equal(1f, Anim.X(slow), 4);
            Assert.Equal(5f, Anim.X(quick), 4);

            // A copy made through a template names the controller by its bundle and path.
            slow.Speed = 2f;
            // Speed and update mode are moved off their defaults, so that a copy that lost them
            // would be noticed.
            slow.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            var copy = EngineObject.Instantiate(slow)!;
            // The copy has to find the loaded controller again and share it, not get one of its
            // own.
            Assert.Same(hero, copy.Controller);
            Assert.Equal((2f, AnimatorUpdateMode.UnscaledTime), (copy.Speed, copy.UpdateMode));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Attached directly below the parent, so the name alone is the path a curve uses to reach it.
    /// </summary>
    private static SceneObject Child(Component parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// Equality by distance, because sampled curves are rarely exact in float.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;

        /// <summary>
        /// Vectors equal within the tolerance have to share a hash, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
