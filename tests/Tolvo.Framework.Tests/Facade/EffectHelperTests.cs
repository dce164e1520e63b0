/*
 * Runs the effect helpers from Lua and compares the engine components they change with worked
 * values. Tests build a small object tree, hand its root to the script as a global, call the
 * helpers by name and then read the C# components directly. Many trees contain an inactive branch,
 * a late addition or an object without the component, to pin down which parts of a tree a helper
 * reaches. Calls with nil are mixed in, and they must pass without an error or an effect.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Particle, projector, trail, line and skinned-mesh helpers as the scripts call them, through Lua, on small effect
/// trees built in the test.
/// </summary>
public sealed class EffectHelperTests : IDisposable
{
    /// <summary>
    /// Declares the two properties that the projector helpers write, so a test can read them back
    /// from the material.
    /// </summary>
    private static readonly Shader Ring = new("Fx/Ring",
        [
            new ShaderProperty("_Angle", ShaderPropertyKind.Float, 0, Vector4.Zero, ""),
            new ShaderProperty("_TintColor", ShaderPropertyKind.Color, 0, Vector4.One, ""),
        ],
        [new ShaderPass("", "v", "f", new RenderState(BlendMode.Off))]);

    private readonly FacadeWorld _w = new();

    /// <summary>
    /// The sprite test calls the Lua function `show`, which no script in this class defines, so
    /// this shared chunk has to run first.
    /// </summary>
    public EffectHelperTests() => _w.Run(ControlHelperTests.Show);

    public void Dispose() => _w.Dispose();

    private static SceneObject Child(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        // Passing false keeps the local pose, so a child sits at its parent's origin. A null
        // parent leaves the object at the root.
        obj.Transform.SetParent(parent?.Transform, false);
        return obj;
    }

    // marker ─ holder (at (5, 5, 5)) ─ ring (projector, aspect 1.25, "_TintColor" alpha 0.25)
    private (SceneObject Marker, Transform Holder, Projector Ring) Marker()
    {
        var marker = new SceneObject("marker");
        var holder = Child("holder", marker);
        holder.Transform.LocalPosition = new Vector3(5, 5, 5);
        var ring = Child("ring", holder).AddComponent<Projector>()!;
        ring.AspectRatio = 1.25f;
        ring.Material = new Material(Ring);
        ring.Material.SetColor("_TintColor", new Color(1, 1, 1, 0.25f));
        _w.Lua.SetGlobal("marker", marker);
        return (marker, holder.Transform, ring);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(400f, 360f)]
    [InlineData(37.5f, 37.5f)]
    public void TheRingAngleIsClampedToATurn(float given, float set)
    {
        var (_, _, ring) = Marker();
        // The invariant culture writes 37.5 with a point. A decimal comma would turn the number
        // into two Lua arguments.
        _w.Run($"ZProjector.SetAngle(marker, {given.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        Assert.Equal(set, ring.Material!.GetFloat("_Angle"));
    }

    /// <summary>
    /// The width becomes the orthographic size and height / width the aspect ratio: 3 / 2 = 1.5.
    /// With a width of 0 the size is still set, but the aspect ratio keeps its 1.25.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 2f, 1.5f)]
    [InlineData(0f, 3f, 0f, 1.25f)] // no division: the aspect ratio stays
    public void TheRectSetsSizeAndAspectAndLiftsTheParent(float width, float height, float size, float aspect)
    {
        var (_, holder, ring) = Marker();
        _w.Run($"ZProjector.SetRectWH(marker, {width}, {height})");
        Assert.Equal((size, aspect), (ring.OrthographicSize, ring.AspectRatio));
        // The holder's whole local position is replaced, (5, 5, 5) becoming (0, 0, height); the
        // height is not added to it.
        Assert.Equal(new Vector3(0, 0, height), holder.LocalPosition);
    }

    [Fact]
    public void AProjectorAtTheRootHasNoParentToMoveAndTheColourKeepsItsAlpha()
    {
        var lone = new SceneObject("lone") { Transform = { Position = new Vector3(1, 2, 3) } };
        var projector = lone.AddComponent<Projector>()!;
        projector.Material = new Material(Ring);
        projector.Material.SetColor("_TintColor", new Color(1, 1, 1, 0.25f));
        _w.Run("ZProjector.SetRectWH(lone, 2, 3) ZProjector.SetColor(lone, 0.5, 0.25, 1) ZProjector.SetSize(lone, 4) ZProjector.SetRectWH(nil, 1, 1)", ("lone", lone));
        Assert.Equal(new Vector3(1, 2, 3), lone.Transform.Position);
        // SetRectWH made the size 2 and the aspect 3 / 2; the later SetSize replaces the size with
        // 4 and leaves the aspect alone.
        Assert.Equal((4f, 1.5f), (projector.OrthographicSize, projector.AspectRatio));
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.25f), projector.Material.GetColor("_TintColor"));
    }

    [Fact]
    public void ALineTakesWholeTriplesAndIgnoresIndicesOutsideItsPositions()
    {
        var path = new SceneObject("path");
        _w.Lua.SetGlobal("path", path);
        // Seven numbers make two whole triples, and the leftover 7 is dropped.
        _w.Run("ZLineRenderer.AddLineRender(path) ZLineRenderer.SetLineWidth(path, 0.5) ZLineRenderer.SetPosList(path, { 1, 2, 3, 4, 5, 6, 7 })");
        var line = path.GetComponent<LineRenderer>()!;
        Assert.Equal(0.5f, line.WidthMultiplier);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], line.GetPositions());

        // With two positions the valid indices are 0 and 1, so 2 and -1 are ignored and do not
        // extend the line. A nil list keeps the positions as they are.
        _w.Run("""
            ZLineRenderer.SetPosList(path, nil)
            ZLineRenderer.SetPosition(path, 2, Vector3(9, 9, 9)) ZLineRenderer.SetPosition(path, -1, Vector3(9, 9, 9))
            ZLineRenderer.SetPosition(path, 1, Vector3(0, 0.5, 8))
            """);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(0, 0.5f, 8)], line.GetPositions());

        // A negative count is taken as 0, which empties the line.
        _w.Run("ZLineRenderer.SetVertexCount(path, -4)");
        Assert.Equal(0, line.PositionCount);
        _w.Run("ZLineRenderer.SetVertexCount(path, 3) ZLineRenderer.SetPosList(nil, { 1, 2, 3 }) ZLineRenderer.SetLineWidth(nil, 1)");
        Assert.Equal(3, line.PositionCount);
    }

    [Fact]
    public void TrailRatiosScaleTheValuesRecordedOnceAndLeaveTrailsWithoutThem()
    {
        // effect ─ a (width 2, time 1) and b (width 3, time 4); "late" comes after the first recording.
        var effect = new SceneObject("effect");
        var a = Child("a", effect).AddComponent<TrailRenderer>()!;
        (a.WidthMultiplier, a.Time) = (2, 1);
        _w.Lua.SetGlobal("effect", effect);

        // Nothing has been recorded yet, so a ratio has no base value to scale and the trail stays
        // as it is.
        _w.Run("ZTrailRenderer.SetWidthRatio(effect, 5) ZTrailRenderer.SetTimeRatio(effect, 5)");
        Assert.Equal((2f, 1f), (a.WidthMultiplier, a.Time));

        _w.Run("ZTrailRenderer.AddExtraComponent(effect) ZTrailRenderer.SetWidthRatio(effect, 0.5) ZTrailRenderer.SetTimeRatio(effect, 3)");
        // Ratios apply to the recorded width 2 and time 1: 2 × 0.5 = 1 and 1 × 3 = 3.
        Assert.Equal((1f, 3f), (a.WidthMultiplier, a.Time));
        var late = Child("late", effect).AddComponent<TrailRenderer>()!;
        (late.WidthMultiplier, late.Time) = (3, 4);

        // The second call records the late trail only: a keeps its first values, so ratio 1 restores them.
        _w.Run("ZTrailRenderer.AddExtraComponent(effect) ZTrailRenderer.SetWidthRatio(effect, 1) ZTrailRenderer.SetTimeRatio(effect, 2)");
        Assert.Single(a.SceneObject.GetComponents<TrailRendererEx>());
        Assert.Equal((2f, 2f), (a.WidthMultiplier, a.Time));
        Assert.Equal((3f, 8f), (late.WidthMultiplier, late.Time));
    }

    [Fact]
    public void IgnoringTimeScaleSwitchesParticlesAndAnimatorsAndLogsBothCountsOnEveryCall()
    {
        // fx (particles, animator) ─ spark (particles) ─ off (inactive: particles, animator)
        var fx = new SceneObject("fx");
        var own = fx.AddComponent<ParticleSystem>()!;
        var animator = fx.AddComponent<Animator>()!;
        var spark = Child("spark", fx).AddComponent<ParticleSystem>()!;
        var off = Child("off", fx);
        var offSystem = off.AddComponent<ParticleSystem>()!;
        var offAnimator = off.AddComponent<Animator>()!;
        off.SetActive(false);
        var bare = new SceneObject("bare");
        // Names passed along with a script stay defined as globals: the later script uses `fx` and
        // `bare` without passing them again.
        _w.Run("ZParticleSystem.SetParticleIgnoreTimeScale(fx, true)", ("fx", fx), ("bare", bare));

        // The counts cover active objects: fx and spark for particles, fx alone for animators.
        // They arrive in the error log, so a test that expects no errors would notice this helper.
        Assert.Equal(["particles.Length____2", "animators.Length____1"], _w.Engine.Logs.Errors);
        Assert.Equal((true, true, false), (own.UseUnscaledTime, spark.UseUnscaledTime, offSystem.UseUnscaledTime));
        Assert.Equal((AnimatorUpdateMode.UnscaledTime, AnimatorUpdateMode.Normal), (animator.UpdateMode, offAnimator.UpdateMode));

        _w.Engine.Logs.Clear();
        _w.Run("ZParticleSystem.SetParticleIgnoreTimeScale(fx, false) ZParticleSystem.SetParticleIgnoreTimeScale(bare, true) ZParticleSystem.SetParticleIgnoreTimeScale(nil, true)");
        // An object without either component still logs two zeros, whereas nil logs nothing, which
        // makes four lines for three calls.
        Assert.Equal(["particles.Length____2", "animators.Length____1", "particles.Length____0", "animators.Length____0"], _w.Engine.Logs.Errors);
        Assert.Equal((false, AnimatorUpdateMode.Normal), (spark.UseUnscaledTime, animator.UpdateMode));
    }

    [Fact]
    public void OrderSpeedAndDurationReachEveryActiveRendererAndSystemOfTheTree()
    {
        var fx = new SceneObject("fx");
        Renderer[] renderers =
        [
            Child("mesh", fx).AddComponent<MeshRenderer>()!,
            Child("skin", fx).AddComponent<SkinnedMeshRenderer>()!,
            Child("sprite", fx).AddComponent<SpriteRenderer>()!,
            Child("line", fx).AddComponent<LineRenderer>()!,
            Child("trail", fx).AddComponent<TrailRenderer>()!,
        ];
        var system = Child("burst", fx).AddComponent<ParticleSystem>()!;
        var hidden = Child("hidden", fx).AddComponent<MeshRenderer>()!;
        hidden.SceneObject.SetActive(false);

        _w.Run("ZParticleSystem.SetAllOrderLayer(fx, 7) ZParticleSystem.SetChildrenSpeed(fx, 0.5) ZParticleSystem.SetAllParticleDuration(fx, 3)", ("fx", fx));
        // The particle system's own renderer is counted among the renderers, although the test
        // never adds one itself.
        Assert.All(renderers.Append(system.Renderer!), r => Assert.Equal(7, r.SortingOrder));
        Assert.Equal(0, hidden.SortingOrder);
        Assert.Equal((0.5f, 3f), (system.SimulationSpeed, system.Duration));
    }

    [Fact]
    public void PlayStartsTheOwnSystemWithItsChildrenAndHierarchyScalingCanSpareThem()
    {
        var fx = new SceneObject("fx");
        // The tree is built inactive so that PlayOnEnable can be switched off before the systems
        // are enabled. Otherwise they might already be playing, and the checks on Play would prove
        // nothing.
        fx.SetActive(false);
        var own = fx.AddComponent<ParticleSystem>()!;
        var child = Child("child", fx).AddComponent<ParticleSystem>()!;
        own.PlayOnEnable = child.PlayOnEnable = false;
        fx.SetActive(true);
        var bare = Child("bare", null);
        bare.SetActive(false);
        Child("under", bare).AddComponent<ParticleSystem>()!.PlayOnEnable = false;
        bare.SetActive(true);
        _w.Lua.SetGlobal("fx", fx);
        _w.Lua.SetGlobal("bare", bare);

        // The object `bare` has a system on its child but none of its own, so Play does nothing
        // there and does not start the child.
        _w.Run("ZParticleSystem.Play(bare) ZParticleSystem.SetParticleHierarchy(fx, false)");
        Assert.False(bare.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // False switches the child to local scaling while the system on the root stays on
        // hierarchy scaling; true brings the child back.
        Assert.Equal((ParticleScalingMode.Hierarchy, ParticleScalingMode.Local), (own.ScalingMode, child.ScalingMode));

        _w.Run("ZParticleSystem.Play(fx) ZParticleSystem.SetParticleHierarchy(fx, true)");
        Assert.True(own.IsPlaying && child.IsPlaying);
        Assert.Equal(ParticleScalingMode.Hierarchy, child.ScalingMode);
    }

    [Fact]
    public void SkinnedMeshHelpersActOnEveryActiveSkinOfTheCharacter()
    {
        // hero ─ body (skin) ─ cape (skin); hat (inactive skin)
        var hero = new SceneObject("hero");
        var body = Child("body", hero).AddComponent<SkinnedMeshRenderer>()!;
        var cape = Child("cape", body.SceneObject).AddComponent<SkinnedMeshRenderer>()!;
        var hat = Child("hat", hero).AddComponent<SkinnedMeshRenderer>()!;
        hat.SceneObject.SetActive(false);
        body.LocalBounds = new Bounds(new Vector3(0, 1, 0), Vector3.One);
        var gold = new Material(Shaders.Unlit) { Name = "gold" };
        _w.Lua.SetGlobal("hero", hero);

        // The second call passes nil, which must leave the gold material in place and not clear
        // it.
        _w.Run("ZSkinnedMeshRenderer.SetObjMaterial(hero, gold) ZSkinnedMeshRenderer.SetObjMaterial(hero, nil)", ("gold", gold));
        Assert.Equal((gold, gold), (body.Material, cape.Material));
        Assert.Null(hat.Material);

        // The first skin's own copy, which then sits in its slot.
        var got = Assert.IsType<Material>(_w.Run("return ZSkinnedMeshRenderer.GetObjMaterial(hero)")[0]);
        Assert.Equal((gold, gold.Shader), (cape.Material, got.Shader));
        Assert.Same(body.Material, got);

        // Layers run from 0 to 31, so 32 is ignored and the 11 from the call before stays. The
        // root has no skin and the hat is inactive, so both keep layer 0.
        _w.Run("ZSkinnedMeshRenderer.SetChildrenLayer(hero, 11) ZSkinnedMeshRenderer.SetChildrenLayer(hero, 32) ZSkinnedMeshRenderer.SetBoundsSize(hero, 2, 3, 4)");
        Assert.Equal((11, 11, 0, 0), (body.SceneObject.Layer, cape.SceneObject.Layer, hat.SceneObject.Layer, hero.Layer));
        // The size changes while the centre stays at (0, 1, 0), which is why the test sets a
        // centre other than zero.
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(2, 3, 4)), body.LocalBounds);
        Assert.Equal("nil", _w.Eval("ZSkinnedMeshRenderer.GetObjMaterial(nil)"));
    }

    [Fact]
    public void PicturesFromTheBundleReachASpriteRenderer()
    {
        var board = new SceneObject("board").AddComponent<SpriteRenderer>()!;
        _w.Lua.SetGlobal("board", board.SceneObject);
        Assert.Equal("true", _w.Eval("show(ZImage.SetSprite(board, 'pics', 'icon'))"));
        Assert.Equal(new Rect(0, 0, 4, 2), board.Sprite!.Rect);

        // The second route takes an asset that is already loaded and returns 1 on success. The 3
        // by 3 picture differs in size from the 4 by 2 icon, so the check can tell that the sprite
        // was replaced.
        Assert.Equal(1, ResManager.LoadLocalSprite(board.SceneObject, AssetBundleManager.LoadAsset(FacadeWorld.Bundle, "photo")));
        Assert.Equal(new Rect(0, 0, 3, 3), board.Sprite!.Rect);
    }
}
