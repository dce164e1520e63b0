/*
 * Checks how a button shows its state, how its tint fades and how presses move the selection. The
 * state test crosses five states with three transition kinds: it sets up a button that has
 * colours, sprites and a trigger receiver all at once, brings about the state by input or by a
 * flag, steps a frame, then checks only the output of the transition in use. The other two tests
 * cover a fade in progress and the event system's current selection.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class SelectableTests : IDisposable
{
    /// <summary>
    /// The five colours all differ, so a tint taken from the wrong state cannot pass by chance.
    /// </summary>
    private static readonly Color Normal = new(1, 1, 1);
    private static readonly Color Hover = new(1, 1, 0);
    private static readonly Color Pressed = new(1, 0, 0);
    private static readonly Color Selected = new(0, 1, 1);
    private static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 0.5f);

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands in for an animator on the button and keeps just the latest trigger name, which is
    /// what the Animation rows compare.
    /// </summary>
    private sealed class TriggerLog : Behaviour, ITriggerReceiver
    {
        public string? Last;

        public void SetTrigger(string name) => Last = name;

        /// <summary>
        /// Left empty so that resetting other triggers does not wipe the name held in Last.
        /// </summary>
        public void ResetTrigger(string name)
        {
        }
    }

    /// <summary>
    /// Yields 5 * 3 = 15 rows. The strings are matched again in both switches of the test, so a new
    /// state needs an entry in each; otherwise it is treated as normal.
    /// </summary>
    public static TheoryData<string, Transition> States()
    {
        var data = new TheoryData<string, Transition>();
        foreach (var state in new[] { "normal", "hover", "pressed", "disabled", "group not interactable" })
        {
            foreach (var t in new[] { Transition.ColorTint, Transition.SpriteSwap, Transition.Animation })
            {
                data.Add(state, t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void EachStateShowsItsTintSpriteOrTrigger(string state, Transition transition)
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "panel", 0, 0, 400, 400);
        var group = UiBuilder.Add<CanvasGroup>(panel);
        var button = ControlBuilder.Button(panel, "button", 100, 100, 100, 100, new Color(0.5f, 1, 1));
        var triggers = UiBuilder.Add<TriggerLog>(button);
        var sprites = new Dictionary<string, Sprite>();
        // Each state gets its own sprite object because the check below compares by reference. The
        // selected sprite and colour are set although no row expects them, so showing them by
        // mistake fails.
        foreach (var name in new[] { "hover", "pressed", "disabled", "selected" })
        {
            sprites[name] = Sprite.FromTexture(UiBuilder.SolidTexture(2, 2, Color32.White));
        }

        // A fade of zero lets the tint reach its final value within the single frame stepped after
        // the state change.
        button.Colors = ColorBlock.Default with
        {
            NormalColor = Normal, HighlightedColor = Hover, PressedColor = Pressed, SelectedColor = Selected,
            DisabledColor = Disabled, FadeDuration = 0,
        };
        button.SpriteState = new SpriteState
        {
            HighlightedSprite = sprites["hover"], PressedSprite = sprites["pressed"], DisabledSprite = sprites["disabled"],
            SelectedSprite = sprites["selected"],
        };
        button.Transition = transition;
        _f.Step();

        var centre = new Vector2(150, 150);
        // "normal" has no case: the pointer is left alone and the button keeps its resting state.
        switch (state)
        {
            case "hover":
                _f.Input.MovePointer(centre);
                break;
            case "pressed":
                // The touch is not lifted, since the button must still be held down when the state
                // is read.
                _f.Input.TouchBegin(centre);
                break;
            case "disabled":
                button.Interactable = false;
                break;
            case "group not interactable":
                group.Interactable = false;
                break;
        }

        _f.Step();

        // A group that is not interactable must look exactly like a disabled button. The normal
        // state has no sprite of its own, hence null.
        var (tint, sprite, trigger) = state switch
        {
            "hover" => (Hover, sprites["hover"], "Highlighted"),
            "pressed" => (Pressed, sprites["pressed"], "Pressed"),
            "disabled" or "group not interactable" => (Disabled, sprites["disabled"], "Disabled"),
            _ => (Normal, (Sprite?)null, "Normal"),
        };
        var image = (Image)button.TargetGraphic!;
        // The graphic's own colour stays as built whatever the state; the tint is kept apart and
        // multiplied in only for drawing.
        Assert.Equal(new Color(0.5f, 1, 1), image.Color);
        switch (transition)
        {
            case Transition.ColorTint:
                Assert.Equal(tint, image.TintColor);
                // When hovered, for example, (0.5, 1, 1) times (1, 1, 0) draws as (0.5, 1, 0).
                Assert.Equal((new Color(0.5f, 1, 1) * tint).ToColor32(), _f.DrawnColor(image));
                break;
            case Transition.SpriteSwap:
                Assert.Same(sprite, image.ActiveSprite);
                // With sprites in use the tint has to stay white, or the swapped sprite would be
                // coloured as well.
                Assert.Equal(Color.White, image.TintColor);
                break;
            default:
                Assert.Equal(trigger, triggers.Last);
                break;
        }

        Assert.Equal(state is not ("disabled" or "group not interactable"), button.IsInteractable());
    }

    [Fact]
    public void ATintFadesOverTheFadeTimeOnUnscaledTimeWithoutRebuildingTheMesh()
    {
        var canvas = UiBuilder.Canvas();
        var button = ControlBuilder.Button(canvas, "button", 0, 0, 100, 100);
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(0, 0, 0), FadeDuration = 0.1f };
        _f.Step();
        // Game time stands still from here on, so a fade that ran on scaled time would never
        // advance.
        _f.Player.Time.TimeScale = 0;
        var image = (Image)button.TargetGraphic!;

        _f.Input.MovePointer(new Vector2(50, 50));
        _f.Step(0.05f);
        var ui = UiSystem.For(_f.Player);
        // No graphic may be waiting for a rebuild: the tint reaches the drawn colour without the
        // mesh being made again.
        Assert.Equal(0, ui.PendingGraphics);
        // Half of the 0.1 second fade from white to black has passed, so red is 0.5, drawn as
        // about 127 of 255.
        Assert.Equal(0.5f, image.TintColor.R, 2);
        Assert.InRange(_f.DrawnColor(image).R, 120, 135);

        _f.Step(0.05f);
        Assert.Equal(new Color(0, 0, 0), image.TintColor);
        Assert.Equal(0, _f.DrawnColor(image).R);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void APressSelectsAndAPressElsewhereDeselects()
    {
        var canvas = UiBuilder.Canvas();
        var a = ControlBuilder.Button(canvas, "a", 0, 0, 100, 100);
        var b = ControlBuilder.Button(canvas, "b", 200, 0, 100, 100);
        var locked = ControlBuilder.Button(canvas, "locked", 400, 0, 100, 100);
        // Locked before the first frame, so it still covers its area but cannot take the
        // selection.
        locked.Interactable = false;
        _f.Step();
        var es = EventSystem.Current!;

        _f.Touch(new Vector2(50, 50));
        Assert.Same(a.SceneObject, es.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState);

        _f.Touch(new Vector2(250, 50));
        Assert.Same(b.SceneObject, es.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, a.CurrentSelectionState);

        // A control that takes no input cannot be selected; empty space deselects.
        _f.Touch(new Vector2(450, 50));
        Assert.Null(es.CurrentSelectedGameObject);
        // Selects b again first, because the touch on the locked button already cleared the
        // selection and the check on empty space would otherwise prove nothing.
        b.Select();
        _f.Touch(new Vector2(700, 500));
        Assert.Null(es.CurrentSelectedGameObject);
    }
}
