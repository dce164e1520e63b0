/*
 * Renders five labels in one frame and measures the coloured shapes they leave, instead of
 * comparing with a stored picture. The window callback swaps in a temporary platform, loads the
 * emoji bundle, builds the labels, sets their text from Lua and returns the frame together with
 * the screen rectangles of the two inline images. Outside it, the colour predicates feed a pixel
 * counter and a bounding-box search, and the assertions compare the boxes with each other. Each
 * label has its own area of the 1280 × 720 screen, so a search area must not reach into a
 * neighbour's.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.RichText;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

/// <summary>Inline tags, italic digits, outline, shadow and vertical text, set from Lua and seen in the window's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RichTextRenderingTests(WindowFixture window)
{
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// The colour predicates leave a gap between 60 and 200 in each channel, so pixels blended at a
    /// glyph's edge match none of them and a pixel never matches two.
    /// </summary>
    private static bool IsRed(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;

    private static bool IsBlue(Color32 c) => c.B > 200 && c.R < 60 && c.G < 60;

    private static bool IsGreen(Color32 c) => c.G > 200 && c.R < 60 && c.B < 60;

    private static bool IsWhite(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool IsMagenta(Color32 c) => c.R > 200 && c.B > 200 && c.G < 60;

    private static bool IsYellow(Color32 c) => c.R > 200 && c.G > 200 && c.B < 60;

    [Fact]
    public void TagsItalicDigitsOutlinesShadowsAndAColumnDrawWhereTheyBelong()
    {
        var font = new Font("latin", File.ReadAllBytes(RepoFiles.GameLatinFont));
        // A fresh name for each run keeps files left by an earlier run from being picked up.
        var root = Path.Combine(Path.GetTempPath(), "tolvo-richtext-" + Guid.NewGuid().ToString("N"));
        var (image, places) = window.Run(host =>
        {
            var original = host.Player.Platform;
            // The player belongs to the shared window, so the platform set here has to be put back
            // in the finally block, or later tests would work in a deleted folder.
            host.Player.Platform = new PlatformServices(ApplicationPaths.UnderRoot(root));
            try
            {
                host.Device.ClearColor = Color.Black;
                ManagerCenter.AddManager<AssetBundleManager>();
                ManagerCenter.AddManager<ResManager>();
                AssetManager.DownloadedBundles.PutInForce(null);
                EmojiBundle.PackAndLoad();

                var canvas = UiBuilder.Canvas();
                Text Label<T>(string name, float x, float y, float w, float h, int size)
                    where T : Text
                {
                    var t = UiBuilder.Graphic<T>(canvas, name, x, y, w, h);
                    t.Font = font;
                    t.FontSize = size;
                    // Lets a line run past its rectangle instead of wrapping, so a wide label
                    // stays on one line.
                    t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                    return t;
                }

                var tags = Label<EmojiText>("tags", 40, 560, 1000, 120, 40);
                var outlined = Label<Text>("outlined", 40, 360, 300, 140, 96);
                var effect = UiBuilder.Add<TextEffect>(outlined);
                var style = EffectStyle.none;
                (style.outline, style.outlineColor, style.outlineDistance) = (true, Green, new Vector2(3, -3));
                (style.shadow, style.shadowColor, style.shadowDistance) = (true, Blue, new Vector2(12, -12));
                effect.Effect = style;
                var italic = Label<Text>("italic", 400, 360, 300, 140, 120);
                var upright = Label<Text>("upright", 760, 360, 300, 140, 120);
                var column = Label<Text>("column", 1120, 40, 120, 560, 60);
                column.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
                // The position refers to the pivot, so after moving the pivot to the middle it has
                // to name the centre of the same rectangle: 1120 + 120 / 2 = 1180 and 40 + 560 / 2
                // = 320.
                column.RectTransform.AnchoredPosition = new Vector2(1180, 320);
                UiBuilder.Add<TextVirtical>(column);

                using var lua = new LuaState();
                ScriptBindings.RegisterAll(lua);
                foreach (var t in new[] { tags, outlined, italic, upright, column })
                {
                    lua.SetGlobal(t.Name, t.SceneObject);
                }

                // The two '88' labels have the same font and size and differ only in the last
                // argument, which makes the upright one the control for the slant measured below.
                lua.Run("""
                    ZText.SetText(tags, '<t=2,emoji_p,e_smile>xx<t=1,emoji_p,star> <t=4,link,FF0000>', false)
                    ZText.SetText(outlined, 'H', false)
                    ZText.SetText(italic, '88', true)
                    ZText.SetText(upright, '88', false)
                    ZText.SetText(column, 'HHHH', false)
                    UTextEffect.SetOutlineColor(outlined, '', 0x00FF00FF)
                    """);
                host.Run(3);
                var frame = host.CaptureFrame();
                var found = new Dictionary<string, (int X0, int Y0, int X1, int Y1)>();
                var corners = new Vector3[4];
                foreach (var name in new[] { "e_smile", "emoji_image" })
                {
                    // Single throws unless exactly one active child has the name, so a missing or
                    // doubled inline image fails here and not in a later pixel check.
                    var obj = tags.Transform.Children.Single(c => c.SceneObject.ActiveSelf && c.Name == name);
                    ((RectTransform)obj).GetWorldCorners(corners);
                    // Corners 0 and 2 are the lower left and upper right; on this canvas they are
                    // compared directly with screen pixels.
                    found[name] = ((int)corners[0].X, (int)corners[0].Y, (int)corners[2].X, (int)corners[2].Y);
                }

                // Comes after the capture and the corner reading, which both need the loaded
                // images.
                AssetBundleManager.UnLoadAllAssetBundles();
                return (frame, found);
            }
            finally
            {
                host.Player.Platform = original;
            }
        });

        try
        {
            // A file still in use may block the deletion; that IOException is swallowed so that
            // tidying up cannot fail the test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "rich-text.png"));

        // Screen pixels from the lower-left corner, as the elements were placed.
        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> what) => FramePixels.Count(image, x0, 720 - y1, x1, 720 - y0, what);
        (int X0, int Y0, int X1, int Y1) Bounds(int x0, int y0, int x1, int y1, Func<Color32, bool> what)
        {
            // These start values are also the result when nothing matches: X0 and Y0 stay at
            // int.MaxValue and X1 and Y1 at -1.
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    // The upper bounds are one past the last match, so X1 - X0 is a width: a
                    // single pixel at x = 100 gives 100 and 101.
                    if (what(image.GetPixel(x, 719 - y)))
                    {
                        (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x + 1), Math.Max(maxY, y + 1));
                    }
                }
            }

            return (minX, minY, maxX, maxY);
        }

        // The emoji and the icon each cover their own 60 × 60 object, the two x's sit between them, the link is red.
        var smile = places["e_smile"];
        var star = places["emoji_image"];
        Assert.Equal((60, 60), (smile.X1 - smile.X0, smile.Y1 - smile.Y0));
        Assert.Equal(smile, Bounds(40, 500, 1040, 720, IsMagenta));
        Assert.Equal(star, Bounds(40, 500, 1040, 720, IsYellow));
        var xs = Bounds(40, 500, 1040, 720, IsWhite);
        Assert.InRange(xs.X0, smile.X1, star.X0);
        Assert.InRange(xs.X1, smile.X1, star.X0);
        var link = Bounds(40, 500, 1040, 720, IsRed);
        // The count is needed as well as the order, because an empty search returns int.MaxValue
        // for X0 and would pass the first comparison.
        Assert.True(link.X0 > star.X1 && Count(link.X0, link.Y0, link.X1, link.Y1, IsRed) > 200, "the link is drawn in red after the icon");

        // The white glyph is drawn over its green outline; the blue shadow lies 12 pixels to the lower right.
        var glyph = Bounds(40, 300, 380, 520, IsWhite);
        var outline = Bounds(40, 300, 380, 520, IsGreen);
        var shadow = Bounds(40, 300, 380, 520, IsBlue);
        Assert.True(Count(40, 300, 380, 520, IsWhite) > 800, "the glyph is drawn");
        // The outline is offset by 3 on each axis, so it should show about 3 pixels on each side;
        // one pixel of slack covers the soft edges.
        Assert.InRange(glyph.X0 - outline.X0, 2, 4);
        Assert.InRange(outline.X1 - glyph.X1, 2, 4);
        Assert.InRange(glyph.Y0 - outline.Y0, 2, 4);
        Assert.InRange(outline.Y1 - glyph.Y1, 2, 4);
        // Measured from the outline, not from the glyph: the shadow repeats the outlined shape.
        // With the glyph's right edge at 100 the outline ends at 103 and the shadow at 115.
        Assert.InRange(shadow.X1 - outline.X1, 11, 13);
        Assert.InRange(outline.Y0 - shadow.Y0, 11, 13);

        // Italic digits lean to the right: their top rows sit further right than their bottom rows; upright ones do not.
        static double Lean(FrameImage img, int x0, int x1, int yTop, int yBottom)
        {
            double Centre(int y0, int y1)
            {
                double sum = 0, n = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        if (IsWhite(img.GetPixel(x, 719 - y)))
                        {
                            sum += x;
                            n++;
                        }
                    }
                }

                // A band without white pixels has no centre; NaN carries through the subtraction
                // and fails either range check.
                return n == 0 ? double.NaN : sum / n;
            }

            // Compares the mean x of the top 20 rows with that of the bottom 20. The top bound is
            // exclusive, so the band below it starts at yTop - 20.
            return Centre(yTop - 20, yTop) - Centre(yBottom, yBottom + 20);
        }

        var italicBox = Bounds(400, 300, 740, 520, IsWhite);
        var uprightBox = Bounds(760, 300, 1100, 520, IsWhite);
        Assert.InRange(Lean(image, 400, 740, italicBox.Y1, italicBox.Y0), 10, 40);
        Assert.InRange(Lean(image, 760, 1100, uprightBox.Y1, uprightBox.Y0), -2, 2);

        // Four H's in one column, one under the other.
        var col = Bounds(1100, 0, 1280, 720, IsWhite);
        // The width allows for one letter only, so four H's side by side would fail; the height of
        // 180 to 250 asks for nearly four lines of size 60.
        Assert.InRange(col.X1 - col.X0, 20, 60);
        Assert.InRange(col.Y1 - col.Y0, 3 * 60, 4 * 60 + 10);
    }
}
