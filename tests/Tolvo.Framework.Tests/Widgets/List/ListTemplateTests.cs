/*
 * Captures a configured list as JSON, builds a copy from it and checks that settings and
 * references came through. Plain values are compared by value, references by identity, because a
 * reference still pointing at the source list would look equal in every other way.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>A list kept as an interface template: its editor fields and its references survive a copy.</summary>
public sealed class ListTemplateTests
{
    [Fact]
    public void ACopiedListKeepsItsSettingsAndPointsIntoTheCopy()
    {
        using var w = new ListWorld();
        var v = w.View;
        var tip = new SceneObject("tip");
        // The tip sits below the viewport, the root of the capture, so the copy has a tip of its
        // own to refer to.
        tip.AddComponent<RectTransform>()!.SetParent(w.Viewport, false);
        (v.columns, v.top, v.bottom, v.left, v.right) = (2, 1, 2, 3, 4);
        (v.padding, v.tileSize, v.emptyTipObject) = (new Vector2(5, 6), new Vector3(7, 8, 1), tip);

        var json = Template.Capture(w.Viewport.SceneObject).ToJson();
        Assert.Contains("\"TableView\"", json, StringComparison.Ordinal);
        Assert.Contains("\"TableItem\"", json, StringComparison.Ordinal);

        var copy = Template.Parse(json).Instantiate()!;
        var view = copy.GetComponentInChildren<TableView>()!;
        Assert.Equal((2, 1f, 2f, 3f, 4f), (view.columns, view.top, view.bottom, view.left, view.right));
        Assert.Equal((new Vector2(5, 6), new Vector3(7, 8, 1)), (view.padding, view.tileSize));
        Assert.Same(copy.Transform, view.maskView);
        Assert.Same(view.Transform, view.moveContainer);
        Assert.Same(copy.Transform.Find("tip")!.SceneObject, view.emptyTipObject);

        // The cell's name list and component list must still match up, so that looking up "bg"
        // finds the copied cell's own image.
        var cell = view.tileItem!;
        Assert.True(cell.Transform.IsChildOf(view.Transform));
        Assert.Equal(["bg"], cell.names!);
        Assert.Same(cell.GetComponent<Image>(), cell.GetMono("bg"));
        Assert.Same(cell.Transform, cell.rectTransform);
    }
}
