/*
 * Drives an Animator through the Lua ZAnimator functions and checks the result either on the C#
 * component or through the Lua getters. The constructor mounts the "anim" bundle in a FacadeWorld,
 * publishes the object as the Lua global "hero" and assigns the controller by script, so each test
 * starts in Idle on layer 0. Calls such as PlayAtPoint show at once, while triggers and elapsed
 * time need an Engine.Step. Lengths and play times cross into Lua as whole milliseconds, whereas
 * the engine's own steps are in seconds and its state positions are fractions of the clip.
 */
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Animators and legacy clip animations as the scripts drive them, through Lua. The bundle "anim" holds the controller
/// "hero": layer "Base" with the states Idle (clip "idle", 2 s, looping), Walk ("walk", 1.2345 s, once) and Rest
/// ("idle" again), Idle going to Walk on the trigger "go"; layer "Upper" with the state Nod ("nod", 1 s). Parameters:
/// the trigger "go", the integer "level" and the bool "ready".
/// </summary>
public sealed class AnimatorHelperTests : IDisposable
{
    /// <summary>
    /// A bundle is described by its name, its manifest and a callback that writes its files into
    /// the temporary folder. The clip names here are lower case and the state names capitalised,
    /// which lets the tests tell the two kinds of lookup apart.
    /// </summary>
    internal static readonly (string, string, Action<TempFolder>) AnimBundle = ("anim", """{ "name": "anim", "files": ["allres/anim"] }""", folder =>
    {
        folder.Write("allres/anim/idle.anim", """{ "name": "idle", "length": 2, "loop": true, "curves": [ { "property": "position.x", "keys": [ { "t": 0, "v": 0 }, { "t": 2, "v": 2 } ] } ] }""");
        // The length is stated separately from the curve, whose last key is at 1 s. Its 1234.5 ms
        // fall between two whole milliseconds, and GetLength is expected to give 1234.
        folder.Write("allres/anim/walk.anim", """{ "name": "walk", "length": 1.2345, "curves": [ { "property": "position.y", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 1 } ] } ] }""");
        folder.Write("allres/anim/nod.anim", """{ "name": "nod", "length": 1, "loop": true, "curves": [ { "property": "euler.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 10 } ] } ] }""");
        // Rest reuses the clip of Idle, so "idle" turns up twice in the list of names. Walk has no
        // transition out, so an animator that reaches it stays there until a script plays
        // something else.
        folder.Write("allres/anim/hero.controller", """
            { "parameters": [ { "name": "go", "type": "Trigger" }, { "name": "level", "type": "Int" }, { "name": "ready", "type": "Bool" } ],
              "layers": [
                { "name": "Base", "defaultState": "Idle",
                  "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Walk", "clip": "walk" }, { "name": "Rest", "clip": "idle" } ],
                  "transitions": [ { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "go" } ] } ] },
                { "name": "Upper", "states": [ { "name": "Nod", "clip": "nod" } ] } ] }
            """);
    });

    private readonly FacadeWorld _w = new(AnimBundle);
    private readonly Animator _hero;

    /// <summary>
    /// The raised delta limit lets a single step of up to 10 s count in full; the looping test
    /// steps 2 s at once. Show has to run before an Eval that calls show, the Lua function that
    /// joins its arguments with spaces.
    /// </summary>
    public AnimatorHelperTests()
    {
        _w.Engine.Player.Time.MaximumDeltaTime = 10f;
        _hero = new SceneObject("hero").AddComponent<Animator>()!;
        _w.Lua.SetGlobal("hero", _hero.SceneObject);
        _w.Run(ControlHelperTests.Show + " ZAnimator.SetAnimatorController(hero, 'anim', 'hero')");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks at layer 0 alone; a state played on "Upper" has to be read with CurrentState(1).
    /// </summary>
    private string State => _hero.CurrentState(0).Name;

    [Fact]
    public void TheControllerComesFromTheBundleAndOnlyAControllerReplacesIt()
    {
        var controller = _hero.Controller;
        Assert.NotNull(controller);
        // One clip name per state, layer by layer and with repeats: Idle, Walk and Rest give idle,
        // walk, idle, and Nod gives nod.
        Assert.Equal("idle,walk,idle,nod", _w.Eval("ZAnimator.GetNames(hero)"));

        // Three requests that yield no controller: an asset of another kind, a name the bundle
        // lacks and a bundle that does not exist. They must neither raise an error nor clear the
        // present controller.
        _w.Run("ZAnimator.SetAnimatorController(hero, 'pics', 'note') ZAnimator.SetAnimatorController(hero, 'anim', 'missing') ZAnimator.SetAnimatorController(hero, 'nobundle', 'hero')");
        Assert.Same(controller, _hero.Controller);

        _w.Run("ZAnimator.RestAnimatorController(hero)");
        Assert.Null(_hero.Controller);
        // The two leading spaces are two empty name lists, one for the cleared animator and one
        // for nil, followed by the separators and the two zeros.
        Assert.Equal("  0 0", _w.Eval("show(ZAnimator.GetNames(hero), ZAnimator.GetNames(nil), ZAnimator.GetLength(hero, 'idle'), ZAnimator.GetCurrentPlayTime(hero))"));
    }

    /// <summary>
    /// PlayAtPoint takes a fraction of the clip, so 1.5 on the 2 s idle clip reads as 3000 ms and
    /// is not wrapped to 1000. IsPlaying accepts the bare state name and the form with the layer in
    /// front. In the nil row the expected text ends in a space, because GetNames(nil) gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("ZAnimator.GetLength(hero, 'walk')", "1234")]
    [InlineData("ZAnimator.GetLength(hero, 'idle')", "2000")]
    [InlineData("ZAnimator.GetLength(hero, 'Walk')", "0")] // a state's name is no clip's name
    [InlineData("ZAnimator.GetLengthInEditor('Assets/anim/hero.controller', 'idle')", "0")]
    [InlineData("(function() ZAnimator.PlayAtPoint(hero, 'Idle', 1.5) return ZAnimator.GetCurrentPlayTime(hero) end)()", "3000")]
    [InlineData("ZAnimator.IsPlaying(hero, 'Idle'), ZAnimator.IsPlaying(hero, 'Base.Idle'), ZAnimator.IsPlaying(hero, 'Walk'), ZAnimator.IsPlaying(hero, nil)", "true true false false")]
    [InlineData("ZAnimator.IsPlaying(nil, 'Idle'), ZAnimator.GetCurrentPlayTime(nil), ZAnimator.GetLength(nil, 'idle'), ZAnimator.GetSpeed(nil), ZAnimator.GetNames(nil)", "false 0 0 0 ")]
    public void GettersReadTheControllerAndTheCurrentState(string expression, string expected)
    {
        Assert.Equal(expected, _w.Eval($"show({expression})"));
    }

    [Fact]
    public void PlayTimeCountsAcrossLoopsAndPlayAnimationStartsLayerZeroFromItsStart()
    {
        // Position 1 is one full pass of the 2 s clip, 2000 ms, and the half-second step adds 500.
        // The expected values are longs because Lua integers arrive as such.
        _w.Run("ZAnimator.PlayAtPoint(hero, 'Idle', 1)");
        _w.Engine.Step(0.5f);
        Assert.Equal(2500L, _w.Run("return ZAnimator.GetCurrentPlayTime(hero)")[0]);

        // Walk must be current at 0 ms without a step in between, so the 250 ms read below come
        // from the following step alone.
        _w.Run("ZAnimator.PlayAnimation(hero, 'Walk')");
        Assert.Equal(("Walk", 0L), (State, (long)_w.Run("return ZAnimator.GetCurrentPlayTime(hero)")[0]!));
        _w.Engine.Step(0.25f);
        Assert.Equal(250L, _w.Run("return ZAnimator.GetCurrentPlayTime(hero)")[0]);
    }

    [Fact]
    public void PlayAtPointUsesTheFirstLayerThatHasTheState()
    {
        // "Base" has no Nod, so the search goes on to layer 1 and layer 0 keeps playing Idle.
        _w.Run("ZAnimator.PlayAtPoint(hero, 'Nod', 0.5)");
        Assert.Equal("Idle", State);
        Assert.Equal(("Nod", 0.5f), (_hero.CurrentState(1).Name, _hero.CurrentState(1).NormalizedTime));

        _w.Run("ZAnimator.PlayAtPoint(hero, 'Rest', 0.25)");
        Assert.Equal(("Rest", 0.25f), (State, _hero.CurrentState(0).NormalizedTime));
    }

    [Fact]
    public void TheNameAndTheIdFormsReachTheSameParameter()
    {
        // The ids come from the engine's hash called in Lua.
        _w.Run("ZAnimator.SetIntInteger(hero, Animator.ParameterId('level'), 3)");
        // The checks are crossed: a value set by id is read by name, and the next one is set by
        // name and read by id, so both must resolve to one parameter.
        Assert.Equal(3, _hero.GetInt("level"));
        _w.Run("ZAnimator.SetStrInteger(hero, 'level', 5)");
        Assert.Equal(5, _hero.GetInt(Animator.ParameterId("level")));
        _w.Run("ZAnimator.SetAnimatorBool(hero, 'ready', true)");
        Assert.True(_hero.GetBool("ready"));

        _w.Run("ZAnimator.SetIntTrigger(hero, Animator.ParameterId('go'), true)");
        // A set trigger reads as true until a step uses it up; that step takes the transition from
        // Idle to Walk.
        Assert.True(_hero.GetBool("go"));
        _w.Engine.Step();
        Assert.Equal("Walk", State);
    }

    [Theory]
    [InlineData("ZAnimator.SetStrTrigger(hero, 'go', true) ZAnimator.SetStrTrigger(hero, 'go', false)")]
    [InlineData("ZAnimator.SetStrTrigger(hero, 'go', true) ZAnimator.SetIntTrigger(hero, Animator.ParameterId('go'), false)")]
    public void AResetTriggerFiresNoTransition(string calls)
    {
        // Both calls run before the step, so the transition never sees the trigger set. The second
        // row sets it by name and clears it by id.
        _w.Run(calls);
        Assert.False(_hero.GetBool("go"));
        _w.Engine.Step();
        Assert.Equal("Idle", State);
    }

    /// <summary>
    /// The animator starts in the modes that belong to code 1. For 3 and -1 the expected modes are
    /// therefore the starting ones, which shows that codes outside 0 to 2 are ignored and not
    /// clamped to 0 or 2.
    /// </summary>
    [Theory]
    [InlineData(0, AnimatorUpdateMode.Normal, AnimatorCullingMode.AlwaysAnimate)]
    [InlineData(1, AnimatorUpdateMode.Physics, AnimatorCullingMode.CullUpdateTransforms)]
    [InlineData(2, AnimatorUpdateMode.UnscaledTime, AnimatorCullingMode.CullCompletely)]
    [InlineData(3, AnimatorUpdateMode.Physics, AnimatorCullingMode.CullUpdateTransforms)]
    [InlineData(-1, AnimatorUpdateMode.Physics, AnimatorCullingMode.CullUpdateTransforms)]
    public void ModesOutsideTheirCodesLeaveTheAnimatorAsItWas(int code, AnimatorUpdateMode update, AnimatorCullingMode culling)
    {
        (_hero.UpdateMode, _hero.CullingMode) = (AnimatorUpdateMode.Physics, AnimatorCullingMode.CullUpdateTransforms);
        _w.Run($"ZAnimator.SetPlayUpdateMode(hero, {code}) ZAnimator.SetPlayMode(hero, {code})");
        Assert.Equal((update, culling), (_hero.UpdateMode, _hero.CullingMode));
    }

    [Fact]
    public void SpeedsReachTheAnimatorAndTheActiveSubtree()
    {
        // Below hero hang an active child and an inactive object with a third animator under it.
        // That third one is inactive just through its parent, so the test covers activity in the
        // hierarchy and not merely the object's own flag.
        var child = new SceneObject("child").AddComponent<Animator>()!;
        child.Transform.SetParent(_hero.Transform, false);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(_hero.Transform, false);
        var under = new SceneObject("under").AddComponent<Animator>()!;
        under.Transform.SetParent(hidden.Transform, false);
        hidden.SetActive(false);

        _w.Run("ZAnimator.SetSpeed(hero, 0.5)");
        Assert.Equal((0.5f, 1f), (_hero.Speed, child.Speed));
        Assert.Equal("0.5", _w.Eval("show(ZAnimator.GetSpeed(hero))"));
        // Includes the object it is called on, so hero goes from 0.5 to 2 along with the child,
        // while the animator under the inactive object keeps 1.
        _w.Run("ZAnimator.SetChildrenSpeed(hero, 2)");
        Assert.Equal((2f, 2f, 1f), (_hero.Speed, child.Speed, under.Speed));
    }

    [Fact]
    public void LoopingIsSetOnTheClipsSoAnotherAnimatorSharingThemSeesIt()
    {
        // Both animators hold the same controller instance and so the same clips; a flag set
        // through hero must show up on this one, which no script call touches.
        var other = new SceneObject("other").AddComponent<Animator>()!;
        other.Controller = _hero.Controller;
        other.Play("Walk");
        _w.Run("ZAnimator.PlayAnimation(hero, 'Walk')");
        Assert.False(other.CurrentState().Loops);

        _w.Run("ZAnimator.SetAllAnimatorLoop(hero, true)");
        Assert.True(other.CurrentState().Loops);
        // 2 / 1.2345 is about 1.62, and the range leaves room for float rounding. A value above 1
        // shows that the position counts finished passes as well.
        _w.Engine.Step(2f);
        Assert.Equal("Walk", other.CurrentState().Name);
        Assert.InRange(other.CurrentState().NormalizedTime, 1.6f, 1.63f); // 2 s of a 1.2345 s clip, looping on

        _w.Run("ZAnimator.SetAllAnimatorLoop(hero, false)");
        Assert.False(other.CurrentState().Loops); // the clip's own flag again: once
    }
}
