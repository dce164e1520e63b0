/*
 * Calls the ZAnimation functions from Lua on one object with two clips and checks the clip states,
 * the playing clips and the enabled flags in C#. The constructor builds the object, binds it to
 * the Lua global legacy and loads the shared Lua helper show, which turns several results into one
 * string for comparison.
 */
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>The legacy clip animation as the scripts drive it, through Lua: an object "legacy" with the clips "idle" and "walk".</summary>
public sealed class ClipAnimationHelperTests : IDisposable
{
    private readonly FacadeWorld _w = new();
    private readonly ClipAnimation _anim;

    public ClipAnimationHelperTests()
    {
        _anim = new SceneObject("legacy").AddComponent<ClipAnimation>()!;
        // With this off, no clip starts by itself when a test steps the engine, so only clips a
        // test has started or enabled can be playing.
        _anim.PlayOnStart = false;
        _anim.Clips = [Clip("idle"), Clip("walk")];
        _w.Lua.SetGlobal("legacy", _anim.SceneObject);
        _w.Run(ControlHelperTests.Show);
    }

    public void Dispose() => _w.Dispose();

    private static AnimationClip Clip(string name) =>
        AnimationClip.Create(name, 1f, loop: false, [new ClipChannel("", ClipProperty.PositionX, [new ClipKey(0, 0), new ClipKey(1, 1)])]);

    /// <summary>
    /// Speed and wrap mode share one string, so a row that sets one also proves the other
    /// unchanged. A clip without a state would throw here.
    /// </summary>
    private string Show(string clip) => $"{_anim.GetState(clip)!.Speed} {_anim.GetState(clip)!.WrapMode}";

    /// <summary>
    /// The rows fix the number mapping: 4 is BackAndForth, 8 is ClampForever and 0 is Default,
    /// while 3, -1 and 16 in a row end at Default. An unknown clip, a nil clip name or a nil object
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("ZAnimation.SetSpeed(legacy, 'walk', 2.5)", "2.5 Default")]
    [InlineData("ZAnimation.SetAnimationWrapMode(legacy, 'walk', 4)", "1 BackAndForth")]
    [InlineData("ZAnimation.SetAnimationWrapMode(legacy, 'walk', 8)", "1 ClampForever")]
    [InlineData("ZAnimation.SetAnimationWrapMode(legacy, 'walk', 2) ZAnimation.SetAnimationWrapMode(legacy, 'walk', 0)", "1 Default")]
    [InlineData("ZAnimation.SetAnimationWrapMode(legacy, 'walk', 3) ZAnimation.SetAnimationWrapMode(legacy, 'walk', -1) ZAnimation.SetAnimationWrapMode(legacy, 'walk', 16)", "1 Default")]
    [InlineData("ZAnimation.SetSpeed(legacy, 'run', 3) ZAnimation.SetAnimationWrapMode(legacy, 'run', 2) ZAnimation.SetSpeed(legacy, nil, 3)", "1 Default")]
    [InlineData("ZAnimation.SetSpeed(nil, 'walk', 3) ZAnimation.SetAnimationWrapMode(nil, 'walk', 2)", "1 Default")]
    public void ClipStateSettingsReachOnlyAStateThatExists(string calls, string walk)
    {
        _w.Run(calls);
        Assert.Equal(walk, Show("walk"));
        Assert.Equal("1 Default", Show("idle"));
    }

    [Fact]
    public void PlayAnimationStopsTheOtherClipsAndStartsItsOwnFromTheStart()
    {
        _anim.Play("walk");
        // Moves walk off time 0, so the later check for 0 proves a restart and not just a clip
        // that went on.
        _w.Engine.Step(0.4f);
        // Enabling idle by hand gives PlayAnimation a second clip to stop; without it the first
        // false would prove nothing.
        _anim.GetState("idle")!.Enabled = true;
        _w.Run("ZAnimation.PlayAnimation(legacy, 'walk')");
        Assert.Equal("false true", _w.Eval("show(ZAnimation.IsPlaying(legacy, 'idle'), ZAnimation.IsPlaying(legacy, 'walk'))"));
        Assert.Equal(0f, _anim.GetState("walk")!.Time);

        _w.Run("ZAnimation.Stop(legacy)");
        Assert.False(_anim.IsPlaying());
        Assert.Equal("false false", _w.Eval("show(ZAnimation.IsPlaying(legacy, 'walk'), ZAnimation.IsPlaying(nil, 'walk'))"));
    }

    [Fact]
    public void SetAudoPlayReachesTheSubtreeOnlyWhenAsked()
    {
        var child = new SceneObject("child").AddComponent<ClipAnimation>()!;
        child.Transform.SetParent(_anim.Transform, false);

        // The last argument extends the call to children. The first call leaves the child enabled,
        // so the second one has something to switch off there, and the third brings both back.
        _w.Run("ZAnimation.SetAudoPlay(legacy, false, false)");
        Assert.Equal((false, true), (_anim.Enabled, child.Enabled));
        _w.Run("ZAnimation.SetAudoPlay(legacy, false, true)");
        Assert.Equal((false, false), (_anim.Enabled, child.Enabled));
        _w.Run("ZAnimation.SetAudoPlay(legacy, true, true)");
        Assert.Equal((true, true), (_anim.Enabled, child.Enabled));
    }
}
