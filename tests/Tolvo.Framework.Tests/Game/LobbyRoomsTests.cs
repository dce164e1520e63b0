/*
 * Drives the lobby with simulated taps, holds and keys, and checks what the scripts and the scene
 * show for it. Every test begins with InTheLobby, which starts a GameWorld, waits for the zone to
 * be joined and only then swaps the room loader's Open for a spy. Middle turns an object's name
 * into a screen point to tap, and Asked reads back the names the spy noted. Dispose tears that
 * world down after each test.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game;

/// <summary>
/// The lobby's way into the rooms through the real scripts against the embedded server: the room buttons, the
/// long-press tip, the first-run guide and the pause key. The room loader's Open is replaced by one that notes the
/// name it is asked for, so these tests hold whichever rooms exist.
/// </summary>
[Collection("alone")]
public sealed class LobbyRoomsTests : IDisposable
{
    /// <summary>
    /// Both the tap order and the expected text: Asked must return "arena,cards,chat,list".
    /// </summary>
    private static readonly string[] Rooms = ["arena", "cards", "chat", "list"];

    private GameWorld? _g;

    public void Dispose() => _g?.Dispose();

    private GameWorld InTheLobby(bool firstRun = false)
    {
        // The field is set before the start is awaited, so Dispose still cleans up when the wait
        // below fails.
        var g = _g = new GameWorld(firstRun);
        g.Start(new GameSettings { BotSeconds = 0 });
        Assert.True(g.StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        // require returns the cached module table, so callers that look up Open on it at call time
        // reach the spy. It returns true, as a room that opened would.
        LuaManager.CallString("local r = require('rooms.rooms') r.asked = {} r.Open = function(n) r.asked[#r.asked + 1] = n return true end", "spy");
        g.F.StepFrames(5);
        return g;
    }

    /// <summary>
    /// Names joined by commas in the order asked; an empty string means no room was asked for.
    /// </summary>
    private static string Asked() => (string)GameWorld.Lua("table.concat(require('rooms.rooms').asked or {}, ',')")!;

    private static Vector2 Middle(string name) => UiBuilder.ScreenCenter((RectTransform)SceneObject.Find(name)!.Transform);

    /// <summary>
    /// Raycasts as a pointer at that point would and takes the first hit as the topmost object.
    /// </summary>
    private static SceneObject? TopAt(Vector2 at)
    {
        var events = EventSystem.Current!;
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { Position = at }, hits);
        return hits.FirstOrDefault().SceneObject;
    }

    [Fact]
    public void Each_room_button_asks_for_its_room_and_a_long_press_on_the_first_shows_its_tip_while_held_and_opens_nothing()
    {
        var g = InTheLobby();
        foreach (var room in Rooms)
        {
            g.F.Input.Tap(Middle("room_" + room));
            g.F.StepFrames(3);
        }

        Assert.Equal(string.Join(',', Rooms), Asked());
        Assert.Null(SceneObject.Find("room_tip"));

        g.F.Input.TouchBegin(Middle("room_arena"));
        // Twelve frames of 0.05 s hold the touch for 0.6 s; the tip is read before the release,
        // which must remove it.
        g.F.StepFrames(12, 0.05f);
        Assert.Contains("擂台", GameWorld.TextOf("room_tip_text"), StringComparison.Ordinal);
        g.F.Input.TouchEnd();
        g.F.StepFrames(3);
        Assert.Null(SceneObject.Find("room_tip"));
        // Still only the four names from the taps, so releasing the long press did not count as a
        // click.
        Assert.Equal(string.Join(',', Rooms), Asked());
    }

    [Fact]
    public void P_pauses_and_resumes_the_game_but_is_text_while_the_chat_input_has_the_focus()
    {
        var g = InTheLobby();
        Assert.Contains("P 暂停", GameWorld.TextOf("lobby_hint"), StringComparison.Ordinal);

        g.F.Input.PressKey(KeyCode.P);
        g.F.StepFrames(2);
        Assert.Equal((0f, true), (Time.TimeScale, CTool.Paused));
        g.F.Input.PressKey(KeyCode.P);
        g.F.StepFrames(2);
        Assert.Equal((1f, false), (Time.TimeScale, CTool.Paused));

        // The tap gives the input the focus, so the next P must leave the time scale at 1.
        g.F.Input.Tap(Middle("chat_input"));
        g.F.StepFrames(2);
        g.F.Input.PressKey(KeyCode.P);
        g.F.StepFrames(2);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A tap outside the ring only dismisses the guide, so nothing is asked for; a tap on the
    /// framed button dismisses it and also opens "arena".
    /// </summary>
    [Theory]
    [InlineData("chat_input", "")]
    [InlineData("room_arena", "arena")]
    public void The_first_run_guide_frames_the_first_button_goes_with_a_tap_and_stays_away_after_a_restart(string tapped, string asked)
    {
        var g = InTheLobby(firstRun: true);
        var guide = SceneObject.Find("lobby_guide");
        Assert.NotNull(guide);
        Assert.True(guide.Transform.IsChildOf(WindowManager.mIns!.guidePanel!.Transform));

        // The ring lies round the first button; a press there reaches the button, anywhere else the guide's cover.
        var ring = UiBuilder.ScreenRect((RectTransform)SceneObject.Find("guide_ring")!.Transform);
        var first = UiBuilder.ScreenRect((RectTransform)SceneObject.Find("room_arena")!.Transform);
        // Two opposite corners inside mean the whole button is inside; the width limit rejects a
        // ring that merely covers a large area.
        Assert.True(ring.Contains(new Vector2(first.X, first.Y)) && ring.Contains(new Vector2(first.XMax, first.YMax)) && ring.Width < first.Width * 1.5f,
            $"ring {ring} round the button {first}");
        Assert.True(TopAt(first.Center)!.Transform.IsChildOf(SceneObject.Find("room_arena")!.Transform));
        foreach (var other in new[] { "room_cards", "chat_input", "stage_view" })
        {
            Assert.Equal("guide_mask", TopAt(Middle(other))?.Name);
        }

        g.F.Input.Tap(Middle(tapped));
        g.F.StepFrames(3);
        Assert.Null(SceneObject.Find("lobby_guide"));
        Assert.Equal(asked, Asked());
        Assert.False(SceneObject.Find("chat_input")!.GetComponent<InputField>()!.IsFocused, "the tap that dismissed the guide reached the chat input");
        // With firstRun set GameWorld does not store this key, so a true value here comes from the
        // run itself.
        Assert.True(DataTool.GetBool(GameStart.GuideSeenKey, false));

        g.F.Input.PressKey(KeyCode.F5);
        // The count of 2 matters: the old lobby's status text alone would satisfy the wait before
        // the restart happened.
        Assert.True(g.StepUntil(() => AppManager.loginCount == 2 && SceneObject.FindObjectOfType<Main>(true) is null
            && GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        g.F.StepFrames(3);
        Assert.Null(SceneObject.Find("lobby_guide"));
    }
}
