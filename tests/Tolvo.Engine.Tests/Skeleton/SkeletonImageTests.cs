/*
 * Checks the UI graphic that draws a skeleton: its mesh, its place in the frame, its
 * initialisation and its loading from a template. Arm builds the usual image on a canvas, the
 * fixture's Step calls run frames with a chosen time step, and Quads turns the resulting mesh into
 * short strings to compare. Pose values are read and set through image.Skeleton, and playback
 * through image.Tracks. Both exist only once the image is initialised with skeleton data.
 */
using System.Collections;
using System.Numerics;
using Tolvo.Engine.Tests.Assets;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.Skeletons;

public sealed class SkeletonImageTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SkeletonImage Arm(string starting = "", bool loop = false)
    {
        var canvas = UiBuilder.Canvas();
        var rt = UiBuilder.Rect(canvas, "arm", 300, 200, 10, 10);
        // The object is inactive while the fields are set and is activated last, so initialisation
        // finds the asset and starting animation in place. Tests using this helper need no call to
        // Initialize.
        rt.SceneObject.SetActive(false);
        var image = UiBuilder.Add<SkeletonImage>(rt);
        image.Asset = ArmSkeleton.InMemory();
        image.StartingAnimation = starting;
        image.StartingLoop = loop;
        rt.SceneObject.SetActive(true);
        return image;
    }

    /// <summary>Each quad as "x0,y0 x2,y2 rgba u0-u2": its lower-left and upper-right corners, colour and texture span.</summary>
    private static string[] Quads(Graphic g)
    {
        var v = g.MeshVertices;
        var quads = new string[v.Length / 4];
        for (var q = 0; q < quads.Length; q++)
        {
            // Vertices 0 and 2 are opposite corners of the quad. They follow the bone's rotation,
            // so after a quarter turn the first one can have the larger x.
            var (a, c) = (v[q * 4], v[(q * 4) + 2]);
            quads[q] = FormattableString.Invariant(
                $"{MathF.Round(a.Position.X)},{MathF.Round(a.Position.Y)} {MathF.Round(c.Position.X)},{MathF.Round(c.Position.Y)} {a.Color.R:x2}{a.Color.G:x2}{a.Color.B:x2}{a.Color.A:x2} {a.Uv0.X:0.##}-{c.Uv0.X:0.##}");
        }

        return quads;
    }

    [Fact]
    public void EachSlotWithAPictureIsOneQuadPlacedByItsBoneTintedAndCutFromTheAtlas()
    {
        var image = Arm();
        Assert.True(image.IsInitialized);
        _f.Step();
        // Each picture spans a third of the atlas width, hence 0-0.33 and 0.33-0.67, with 0.67-1
        // left for "fist".
        Assert.Equal(["0,-10 100,10 ffffffff 0-0.33", "100,-10 200,10 ffffffff 0.33-0.67"], Quads(image));
        Assert.Same(image.Skeleton!.Definition.Texture, image.MainTexture);
        Assert.Equal(6 * 2, image.MeshIndices.Length);

        // Turned a quarter, the upper arm points up and carries the lower one with it.
        image.Skeleton.FindBone("upper")!.Rotation = 90;
        image.Skeleton.UpdateWorldTransforms();
        image.SetVerticesDirty();
        _f.Step();
        // A quarter turn maps (x, y) to (-y, x): corner (0,-10) goes to (10,0) and (100,10) to
        // (-10,100).
        Assert.Equal(["10,0 -10,100 ffffffff 0-0.33", "10,100 -10,200 ffffffff 0.33-0.67"], Quads(image));

        // The graphic's colour times the slot's colour; alpha 0 leaves every vertex transparent.
        image.Skeleton.FindBone("upper")!.Rotation = 0;
        image.Skeleton.FindSlot("lower")!.Color = new Color(1, 0.5f, 0, 0.5f);
        image.Color = new Color(1, 1, 1, 0.5f);
        _f.Step();
        // The lower arm's alpha is 0.5 × 0.5 = 0.25, written 40, and its green of 0.5 is 80. The
        // upper slot is still white, so it shows just the graphic's half alpha. The test made no
        // call to UpdateWorldTransforms this time; the step brings the pose up to date.
        Assert.Equal(["0,-10 100,10 ffffff80 0-0.33", "100,-10 200,10 ff800040 0.33-0.67"], Quads(image));
        image.Color = image.Color with { A = 0 };
        _f.Step();
        Assert.All(image.MeshVertices.ToArray(), v => Assert.Equal(0, v.Color.A));
        Assert.Equal(8, image.MeshVertices.Length);
    }

    [Fact]
    public void ASlotRemovedFromTheDrawOrderIsNoLongerDrawnAndAMissingNameIsNone()
    {
        var image = Arm("wave", loop: true);
        var skeleton = image.Skeleton!;
        Assert.Null(skeleton.FindSlot("elbow"));
        Assert.True(skeleton.DrawOrder.Remove(skeleton.FindSlot("upper")!));
        _f.Step(0.1f);
        Assert.Equal(["100,-10 200,10 ffffffff 0.33-0.67"], Quads(image));

        // Still gone while the animation (which colours the removed slot) plays on and after a reset.
        _f.StepFrames(5, 0.1f);
        // ResetPose leaves DrawOrder alone, so a removed slot stays out until it is added back.
        skeleton.ResetPose();
        _f.Step(0.1f);
        Assert.Equal(["100,-10 200,10 ffffffff 0.67-1"], Quads(image));

        // Reversing a list of one changes nothing. Adding the upper slot puts it last, and quads
        // follow the list, so it is now the second quad.
        skeleton.DrawOrder.Reverse();
        skeleton.DrawOrder.Add(skeleton.FindSlot("upper")!);
        _f.Step(0.1f);
        Assert.Equal(2, Quads(image).Length);
        Assert.EndsWith("0-0.33", Quads(image)[1]);
    }

    /// <summary>
    /// Starts an animation from a routine one frame after Start, which lets the test see whether a
    /// frame's routines run before the skeleton advances.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public SkeletonImage Image = null!;

        protected internal override void Start() => StartRoutine(SetNextFrame());

        private IEnumerator SetNextFrame()
        {
            yield return WaitForNextFrame.Instance;
            Image.Tracks!.SetAnimation(0, "turn", false);
        }
    }

    [Fact]
    public void TheGraphicStepsInGameTimeAfterTheRoutinesAndBeforeTheTweensAndTheMesh()
    {
        var image = Arm();
        UiBuilder.Add<Starter>(image).Image = image;
        var upper = image.Skeleton!.FindBone("upper")!;
        var seenByTweens = float.NaN;
        // The probe records the rotation during the Tweens phase, so it shows whether the skeleton
        // has already moved by then.
        using var probe = _f.Player.AddSystem(FramePhase.Tweens, () => seenByTweens = upper.Rotation);

        // In the first frame the routine only starts and waits. In the second it sets "turn",
        // which covers 90 degrees in a second, so the same frame's 0.1 s gives 9.
        _f.Step(0.1f);
        Assert.Equal(0f, seenByTweens);
        _f.Step(0.1f);

        // Set by the routine in this frame and advanced by the same frame's step.
        Assert.Equal(9f, seenByTweens, 3);
        Assert.Equal(9f, upper.Rotation, 3);
        var tip = image.MeshVertices[2].Position;
        // Vertex 2 is the corner (100,10) turned by 9 degrees: x = 98.77 - 1.56, about 97.2. The
        // mesh was therefore built after the pose had changed in this frame.
        Assert.Equal(100 * MathF.Cos(9 * MathF.PI / 180) - (10 * MathF.Sin(9 * MathF.PI / 180)), tip.X, 2);

        _f.Player.Time.TimeScale = 0;
        _f.Step(0.1f);
        Assert.Equal(9f, upper.Rotation, 3);
        _f.Player.Time.TimeScale = 2;
        _f.Step(0.1f);
        // At double speed 0.1 s counts as 0.2 s, adding 18 to the 9.
        Assert.Equal(27f, upper.Rotation, 3);

        image.Enabled = false;
        _f.Step(0.1f);
        Assert.Equal(27f, upper.Rotation, 3);
        // Enabled again before it is destroyed, so the unchanged rotation below is due to the
        // destruction and not to the disabled state.
        image.Enabled = true;
        EngineObject.DestroyImmediate(image);
        _f.Step(0.1f);
        Assert.Equal(27f, upper.Rotation, 3);
    }

    [Fact]
    public void InitialisingAgainKeepsTheStateUnlessOverwritten()
    {
        var image = Arm("turn");
        var tracks = image.Tracks;
        _f.StepFrames(2, 0.25f);
        image.Initialize(false);
        Assert.Same(tracks, image.Tracks);
        // Two steps of 0.25 s are half of the one-second turn, hence 45. Overwriting starts again
        // with new tracks and the setup pose.
        Assert.Equal(45f, image.Skeleton!.FindBone("upper")!.Rotation, 3);

        image.Initialize(true);
        Assert.NotSame(tracks, image.Tracks);
        Assert.Equal(0f, image.Skeleton!.FindBone("upper")!.Rotation);

        // This image is added to an active object with no asset, so it stays uninitialised.
        // Initialize then logs an error, and stepping must still work and give an empty mesh.
        var bare = UiBuilder.Add<SkeletonImage>(UiBuilder.Rect(UiBuilder.Canvas("other"), "bare"));
        Assert.False(bare.IsInitialized);
        bare.Initialize(false);
        Assert.Null(bare.Definition);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("'bare' has no skeleton data"));
        _f.Step();
        Assert.Equal(0, bare.MeshVertices.Length);
    }

    [Fact]
    public void ATemplateFromAPackedBundlePlaysItsStartingAnimation()
    {
        using var dir = new TempDir();
        var bundleName = $"arm_{Guid.NewGuid():N}";
        var bundle = ArmSkeleton.PackAndLoad(dir.Path, bundleName);
        try
        {
            // The template refers to the asset by bundle name and path, so the bundle must be
            // loaded before it is instantiated. The lookup must yield the same objects as
            // LoadAsset.
            var template = Template.Parse($$"""
                { "version": 1, "root": { "name": "arm", "active": true, "components": [ { "type": "SkeletonImage",
                  "Asset": { "bundle": "{{bundle.Name}}", "path": "Assets/{{ArmSkeleton.ContentPath}}" },
                  "StartingAnimation": "wave", "StartingLoop": true } ], "children": [] } }
                """);
            var canvas = UiBuilder.Canvas();
            var image = EngineObject.Instantiate(template, canvas.Transform)!.GetComponent<SkeletonImage>()!;
            Assert.Same(bundle.LoadAsset<SkeletonData>("arm"), image.Asset);
            Assert.Equal("wave", image.Tracks!.GetCurrent(0)!.Animation.Name);
            Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), image.MainTexture);

            var completions = 0;
            image.Tracks.CustomComplete = () => completions++;
            _f.StepFrames(7, 0.1f);
            Assert.Equal("fist", image.Skeleton!.FindSlot("lower")!.Picture!.Name);
            Assert.EndsWith("0.67-1", Quads(image)[1]);
            _f.StepFrames(14, 0.1f);
            // 7 + 14 steps of 0.1 s make 2.1 s, which is two full loops of the one-second "wave".
            // The extra step keeps rounding at exactly 2 s from deciding the count.
            Assert.Equal(2, completions);

            // Copied through its template form, the fields come back as they were set.
            var copy = EngineObject.Instantiate(image.SceneObject)!.GetComponent<SkeletonImage>()!;
            Assert.Equal((image.Asset, "wave", true), (copy.Asset, copy.StartingAnimation, copy.StartingLoop));
            // The copy shares the asset but has its own skeleton, so posing one does not move the
            // other.
            Assert.NotSame(image.Skeleton, copy.Skeleton);
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary folder is disposed.
            bundle.Unload(true);
        }
    }
}
