/*
 * Opens the card room from the lobby in a real window, clicks the deal button and checks two
 * pictures, one from before the deal and one with the winner ringed. Rectangles are measured in
 * the scene after the deal and applied to both pictures, so the bare places can be compared with
 * the dealt cards. Those rectangles count y upward from the bottom, while image rows count
 * downward, hence the 720 - y at the single-pixel reads.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests.Rooms;

/// <summary>The card room in the real window: the dealer before a deal, and the five cards dealt with the winner ringed.</summary>
[Collection(WindowCollection.Name)]
public sealed class CardsRoomScreenTests(WindowFixture window)
{
    private static Rect Area(string path)
    {
        var room = SceneObject.Find("cards_room")!.Transform;
        return UiBuilder.ScreenRect((RectTransform)room.Find(path)!);
    }

    [Fact]
    public void Cards_are_dealt_onto_the_table_and_the_winner_is_ringed()
    {
        var (before, dealt, areas) = GameInWindow.Run(window, 0f, host =>
        {
            // The room can be opened only once the loading object is gone and the lobby stands.
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null && SceneObject.Find("lobby_status") is not null);
            Assert.Equal(true, LuaRun("require('rooms.rooms').Open('cards')"));
            host.Run(30);
            var first = host.CaptureFrame();
            var button = SceneObject.Find("cards_deal")!.GetComponent<ButtonEx>()!;
            var data = new PointerEventData(EventSystem.Current);
            // The click goes straight to the button as down, up and click, without passing through
            // polled input.
            button.OnPointerDown(data);
            button.OnPointerUp(data);
            button.OnPointerClick(data);
            // An active rings object is not enough: the first ring must also have grown past scale
            // 1 before the picture is taken.
            StepUntil(host, () => SceneObject.Find("rings") is { ActiveInHierarchy: true } rings && rings.Transform.GetChild(0)!.LocalScale.X > 1f);
            var areas = new Dictionary<string, Rect>
            {
                ["table"] = Area("cards_table"), ["dealer"] = Area("cards_dealer"), ["rings"] = Area("cards_table/rings/ring1"),
            };
            for (var n = 1; n <= 5; n++)
            {
                areas["card" + n] = Area("cards_table/box/card" + n);
            }

            return (first, host.CaptureFrame(), areas);
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        before.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-cards-before.png"));
        dealt.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-cards-dealt.png"));

        static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 230;
        static bool Felt(Color32 c) => c.G > c.R + 50 && c.G > c.B + 20;
        static bool Vest(Color32 c) => c.R > 120 && c.G < 60 && c.B < 70;
        static bool Gold(Color32 c) => c.R > 200 && c.G > 150 && c.B < 150;
        static bool Back(Color32 c) => c.B > 120 && c.R < 90;

        // Before the deal the shoe holds the cards face down and the table shows felt where they will land.
        Assert.True(FramePixels.Count(before, areas["dealer"], Vest) > 1500, "the dealer's vest draws");
        for (var n = 1; n <= 5; n++)
        {
            var card = areas["card" + n];
            // The other 40% is left for the card's print: a 100 by 140 card needs more than 8,400
            // white pixels.
            Assert.True(FramePixels.Count(dealt, card, White) > card.Width * card.Height * 0.6f, $"card {n} lies face up");
            Assert.True(Felt(before.GetPixel((int)card.Center.X, 720 - (int)card.Center.Y)), $"card {n}'s place was bare before the deal");
        }

        Assert.True(FramePixels.Count(before, Area2(areas["table"]), Back) > 200, "the shoe shows the cards' backs");

        // Felt between the cards, and the gold rings round the middle card (the first round's ace).
        var (c1, c2, c3) = (areas["card1"], areas["card2"], areas["card3"]);
        // Halfway across the gap: a right edge at 300 and a next left edge at 320 give column 310.
        Assert.True(Felt(dealt.GetPixel((int)((c1.XMax + c2.X) / 2), 720 - (int)c2.Center.Y)), "felt between the cards");
        var rings = areas["rings"];
        Assert.True(rings.Center.X > c3.X && rings.Center.X < c3.XMax, "the rings are round the middle card");
        Assert.True(FramePixels.Count(dealt, rings, Gold) > 300, "the rings draw in gold");
        // Gold on the first card would mean that the rings had strayed from the winner.
        Assert.Equal(0, FramePixels.Count(dealt, areas["card1"], Gold));
    }

    /// <summary>
    /// An 80 by 60 box hanging from the middle of the table's top edge: centre 640 and top 600 give
    /// x 600 to 680, y 540 to 600.
    /// </summary>
    private static Rect Area2(Rect table) => Rect.MinMax(table.Center.X - 40, table.YMax - 60, table.Center.X + 40, table.YMax);

    private static object? LuaRun(string expression) => LuaManager.m_luaEnv!.Run("return " + expression, "probe")[0];
}
