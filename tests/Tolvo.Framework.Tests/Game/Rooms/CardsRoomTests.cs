using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game.Rooms;

/// <summary>The card room through the game's own scripts on the headless host, against the embedded server.</summary>
[Collection("alone")]
public sealed class CardsRoomTests : IDisposable
{
    private const float Frame = 0.05f;

    private static readonly float[] SlotX = [-320, -160, 0, 160, 320];

    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private void ToLobby()
    {
        _g.Start(new GameSettings { BotSeconds = 0 });
        Assert.True(_g.StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)), "the lobby did not come up");
    }

    private void Open()
    {
        Assert.Equal(true, GameWorld.Lua("require('rooms.rooms').Open('cards')"));
        _g.F.Step(Frame);
    }

    /// <summary>A press, release and click on the button as its pointer events bring them.</summary>
    private void Click(string name)
    {
        var button = SceneObject.Find(name)!.GetComponent<ButtonEx>()!;
        var data = new PointerEventData(EventSystem.Current) { Position = UiBuilder.ScreenCenter((RectTransform)button.Transform) };
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        button.OnPointerClick(data);
        _g.F.StepFrames(2, Frame);
    }

    private static AssetManager.ABLoadRecord? Bundle() => AssetManager.AssetBundleLoadOperation.mIns.GetABLoadRecord("roomcards");

    private static Animator Card(int n) => SceneObject.Find("cards_table")!.Transform.Find("box/card" + n)!.SceneObject.GetComponent<Animator>()!;

    [Fact]
    public void Dealing_plays_cardAnim_on_the_five_cards_in_turn_and_rings_the_winner()
    {
        ToLobby();
        _g.F.Logs.Clear();
        Open();
        Assert.Null(SceneObject.Find("lobby")); // hidden while the room is open
        var room = SceneObject.Find("cards_room")!;
        var dealer = SceneObject.Find("cards_dealer")!.GetComponent<SkeletonImage>()!;
        Assert.Equal(("wave", 1f), (dealer.Tracks!.GetCurrent(0)!.Animation.Name, dealer.Color.A));
        Assert.All(Enumerable.Range(1, 5), n => Assert.True(Card(n).CurrentState().Is("wait")));

        Click("cards_deal");
        Assert.Equal("deal", dealer.Tracks.GetCurrent(0)!.Animation.Name);

        // The table's clip raises its card events in turn: each card starts "cardAnim" only after the one before.
        var started = new List<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            started.AddRange(Enumerable.Range(1, 5).Where(n => !started.Contains(n) && Card(n).CurrentState().Is("cardAnim")));
            _g.F.Step(Frame);
        }

        Assert.Equal([1, 2, 3, 4, 5], started);
        for (var n = 1; n <= 5; n++)
        {
            var card = Card(n).Transform;
            Assert.Equal(new Vector3(SlotX[n - 1], -30, 0), card.LocalPosition);
            Assert.Equal(Vector3.One, card.LocalScale);
            Assert.True(card.Find("face")!.SceneObject.ActiveSelf && !card.Find("back")!.SceneObject.ActiveSelf, $"card {n} is not face up");
        }

        // The first round's ace is the middle card: the rings run round it, and the dealer has gone back to idle.
        Assert.Equal("A", GameWorld.Shown(Card(3).Transform.Find("face/rank")!.SceneObject.GetComponent<Text>()));
        var rings = SceneObject.Find("rings")!;
        Assert.True(rings.ActiveInHierarchy);
        Assert.Equal(new Vector2(0, -30), ((RectTransform)rings.Transform).AnchoredPosition);
        Assert.True(rings.Transform.GetChild(0)!.LocalScale.X > 0.7f);
        Assert.Equal(("idle", true), (dealer.Tracks.GetCurrent(0)!.Animation.Name, dealer.Tracks.GetCurrent(0)!.Loop));
        Assert.StartsWith("第 1 局", GameWorld.TextOf("cards_status"), StringComparison.Ordinal);

        // The next round starts from the shoe again, with its own winner.
        Click("cards_deal");
        Assert.False(rings.ActiveSelf);
        Assert.True(Card(5).CurrentState().Is("wait"));
        Assert.Equal(5L, GameWorld.Lua("require('rooms.cards.room').state.winner"));

        Click("cards_back");
        Assert.Null(GameWorld.Lua("require('rooms.rooms').current"));
        Assert.True(room.IsDestroyed);
        Assert.True(SceneObject.Find("lobby")!.ActiveInHierarchy);
        var faults = _g.F.Logs.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);
        Assert.True(!faults.Any(), string.Join('\n', faults));
    }

    [Fact]
    public void Three_rounds_of_entering_dealing_and_leaving_leave_the_live_counts_flat()
    {
        ToLobby();
        var samples = new List<LiveCounts>();
        for (var round = 0; round < 4; round++)
        {
            Open();
            Assert.Equal(1, Bundle()!.refCount);
            Click("cards_deal");
            _g.F.StepFrames(60, Frame);
            Click("cards_back");
            _g.F.StepFrames(3, Frame);
            Assert.Null(Bundle());
            samples.Add(LiveCounts.Of(_g.F.Player, LuaManager.m_luaEnv));
        }

        // The first round warms up; the three after it hold no more than it did.
        var report = string.Join('\n', samples);
        foreach (var s in samples.Skip(1))
        {
            Assert.True(s.SceneObjects == samples[0].SceneObjects && s.Behaviours == samples[0].Behaviours, report);
            Assert.True(s.LuaObjects <= samples[0].LuaObjects, report);
        }
    }
}
