/*
 * Checks how scenes are registered and loaded through the fixture's player. A requested load stays
 * pending until a frame is stepped, then clears out the objects not marked to survive and runs the
 * new scene's build callback. Refused requests and throwing callbacks are observed through the
 * captured error log. xUnit makes a new instance of the class for each test, so scene indexes
 * start again from 0 in a new fixture.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Destroys;

        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void LoadDestroysUnkeptObjectsAtTheEndOfTheFrameAndKeepsKeptOnes()
    {
        var built = new List<int>();
        var scenes = _f.Player.Scenes;
        // Register returns the scene's index in order of registration; LoadScene(1) below relies
        // on "second" having got 1.
        Assert.Equal(0, scenes.Register("first", _ => { built.Add(0); new SceneObject("first-object"); }));
        Assert.Equal(1, scenes.Register("second", _ => { built.Add(1); new SceneObject("second-object"); }));
        scenes.LoadFirst();
        Assert.Equal("first", scenes.ActiveName);

        var plain = new SceneObject("plain");
        var plainCounter = plain.AddComponent<Counter>()!;
        var kept = new SceneObject("kept") { KeepAcrossSceneLoads = true };
        // Carries no keep flag itself. Its flagged child has to save it, because keeping a child
        // means keeping the root above it.
        var keptByChild = new SceneObject("kept-by-child");
        var flagged = new SceneObject("flagged") { KeepAcrossSceneLoads = true };
        flagged.Transform.SetParent(keptByChild.Transform);

        var aliveAtEndOfFrame = false;
        // Records whether, during the EndOfFrame phase, plain is still alive and the load still
        // pending. That places the destruction after this system has run.
        using var probe = _f.Player.AddSystem(FramePhase.EndOfFrame, () => aliveAtEndOfFrame = !plain.IsDestroyed && scenes.IsLoadPending);
        scenes.LoadScene(1);
        Assert.False(plain.IsDestroyed);
        _f.Step();

        Assert.True(aliveAtEndOfFrame);
        Assert.True(plain.IsDestroyed);
        Assert.Equal(1, plainCounter.Destroys);
        Assert.Null(SceneObject.Find("first-object"));
        Assert.NotNull(SceneObject.Find("second-object"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptByChild.IsDestroyed);
        Assert.False(flagged.IsDestroyed);
        Assert.Equal([0, 1], built);
        Assert.Equal(1, scenes.ActiveIndex);
    }

    [Fact]
    public void UnknownScenesAreRefusedWithALogLine()
    {
        var scenes = _f.Player.Scenes;
        scenes.Register("only", _ => { });
        scenes.LoadScene(3);
        scenes.LoadScene("missing");
        Assert.False(scenes.IsLoadPending);
        // One error for index 3, when index 0 is the sole scene, and one for the unknown name.
        Assert.Equal(2, _f.Logs.Errors.Count(e => e.Contains("couldn't be loaded")));
    }

    [Fact]
    public void AFailingSceneBuildIsLoggedAndTheLoopGoesOn()
    {
        var scenes = _f.Player.Scenes;
        scenes.Register("broken", _ => throw new InvalidOperationException("bad scene"));
        scenes.LoadScene("broken");
        _f.StepFrames(2);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("bad scene"));
        Assert.Equal(2, Time.FrameCount);
    }
}
