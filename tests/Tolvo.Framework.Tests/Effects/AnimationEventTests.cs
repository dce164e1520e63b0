using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Card events raised by a real clip on the dealer's animator.</summary>
public sealed class AnimationEventTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static AnimatorController Controller(string states, params AnimationClip[] clips) =>
        AnimatorController.Parse($$"""{ "layers": [ { "states": [ {{states}} ] } ] }""", "test", n => clips.FirstOrDefault(c => c.Name == n), out var error)
        ?? throw new InvalidOperationException(error);

    private static AnimationClip Clip(string name, params AnimationClipEvent[] events) =>
        AnimationClip.Create(name, 1f, false, [new ClipChannel("", ClipProperty.PositionY, [new ClipKey(0, 0), new ClipKey(1, 0)])], events);

    private static Animator Card(string name, Transform parent, AnimatorController? controller)
    {
        var card = new SceneObject(name);
        card.Transform.SetParent(parent, false);
        var animator = card.AddComponent<Animator>()!;
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void ClipEventsPlayCardAnimOnTheNumberedCardsAndAMissingCardIsOnlyLogged()
    {
        // table ─ box ─ card12, card7 (no animator state machine); table ─ card0
        var deal = Clip("deal",
            new AnimationClipEvent(0.1f, "DoPlayAnimati", intValue: 12), new AnimationClipEvent(0.2f, "DoOnePlayAnimati", intValue: 0),
            new AnimationClipEvent(0.3f, "DoPlayAnimati", intValue: 3), new AnimationClipEvent(0.4f, "DoPlayAnimati", intValue: 7));
        var table = new SceneObject("table");
        var dealer = table.AddComponent<Animator>()!;
        dealer.Controller = Controller("""{ "name": "deal", "clip": "deal" }""", deal);
        table.AddComponent<AnimationEvent>();
        var box = new SceneObject("box");
        box.Transform.SetParent(table.Transform, false);
        var cards = Controller("""{ "name": "wait" }, { "name": "cardAnim", "clip": "flip" }""", Clip("flip"));
        var card12 = Card("card12", box.Transform, cards);
        var card0 = Card("card0", table.Transform, cards);
        var box0 = Card("card0", box.Transform, cards);
        new SceneObject("card7").Transform.SetParent(box.Transform, false);

        _f.Step(0.15f);
        Assert.True(card12.CurrentState().Is("cardAnim"));
        Assert.True(card0.CurrentState().Is("wait"));
        _f.Step(0.1f);
        Assert.True(card0.CurrentState().Is("cardAnim"));
        Assert.True(box0.CurrentState().Is("wait"));
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level != LogLevel.Info);

        _f.StepFrames(2, 0.1f);
        Assert.Equal(2, _f.Logs.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(_f.Logs.Lines, l => l.Message.Contains("'box/card3'", StringComparison.Ordinal));
        Assert.Contains(_f.Logs.Lines, l => l.Message.Contains("'box/card7' has no animator", StringComparison.Ordinal));
        Assert.Empty(_f.Logs.Errors);
    }
}
