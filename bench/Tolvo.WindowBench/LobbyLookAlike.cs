/*
 * Carries a lobby screen from the engine to a plain Raylib loop through a tab-separated text file.
 * Describe walks the visible graphics in depth order and writes one line for each text or quad,
 * with textures and shaders saved beside the file. Run reads those lines back by field position,
 * loads the assets, lays out the glyphs once and then times a loop that only draws. The two
 * methods share no state but the files, so a change to the fields of a line in Describe needs the
 * same change in Run.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Color = Tolvo.Engine.Color;
using RColor = Raylib_cs.Color;
using EngineTexture = Tolvo.Engine.Texture2D;
using Font = Raylib_cs.Font;
using Text = Tolvo.Engine.UI.Text;
using Texture2D = Raylib_cs.Texture2D;

namespace Tolvo.WindowBench;

/// <summary>
/// The lobby as a raw loop of the window library draws it: what the engine's lobby shows on screen (its visible
/// boxes, pictures and texts, in drawing order) is written to a file by the engine side, and the raw side loads the
/// same pictures and fonts and draws those boxes and texts every frame with the library's own calls.
/// </summary>
internal static class LobbyLookAlike
{
    /// <summary>Writes what the last frame of the interface shows: graphics with something visible, in drawing order.</summary>
    public static void Describe(Player player, Color clear, string path)
    {
        // The full path is taken first so that a bare file name still yields a folder, where the
        // pictures and shaders are written.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var height = player.Device.Height;
        var packaged = Path.Combine(GameFiles.GameFolder, "PackagedData");
        var lines = new List<string>
        {
            Line("clear", clear.R, clear.G, clear.B),
            "fonts\t" + Path.Combine(packaged, GameFonts.CjkFile) + "\t" + Path.Combine(packaged, GameFonts.LatinFile),
        };
        // Both maps hold the names already given out, so a texture or shader used by many graphics
        // is written once and later lines repeat its name.
        var textures = new Dictionary<Texture, string>();
        var shaders = new Dictionary<Tolvo.Engine.Shader, string>();
        var drawn = SceneObject.FindObjectsOfType<Graphic>(false)
            .Where(g => g.IsActiveAndEnabled && g.Depth >= 0 && !g.IsCulled)
            .OrderBy(g => g.Depth);
        foreach (var g in drawn)
        {
            var vertices = g.MeshVertices.ToArray();
            if (vertices.Length == 0)
            {
                continue;
            }

            var world = g.Transform.LocalToWorldMatrix;
            var tint = g.TintColor;
            var alpha = CanvasGroup.AlphaAt(g.SceneObject);
            // The visible colour is vertex colour times tint, with alpha also scaled by the canvas
            // groups: a vertex alpha of 255, tint alpha 0.5 and group alpha 0.5 give 0.25.
            Vector4 ColourOf(Color32 c) => new(c.R / 255f * tint.R, c.G / 255f * tint.G, c.B / 255f * tint.B, c.A / 255f * tint.A * alpha);
            // Half a byte step is the limit, since any smaller alpha would round to 0 in Run. One
            // vertex above it keeps the whole graphic.
            if (!Enumerable.Range(0, vertices.Length).Any(i => ColourOf(vertices[i].Color).W > 0.5f / 255f))
            {
                continue;
            }

            Vector2 Screen(int i)
            {
                var p = Vector3.Transform(vertices[i].Position, world);
                // World y grows upwards and window y downwards, so at a height of 720 a point at y
                // = 700 lands at 20.
                return new Vector2(p.X, height - p.Y);
            }

            // A material with a shader of its own is drawn with that shader and its colour; the default needs none.
            var shader = "-";
            var material = g.MaterialForRendering;
            if (material.Shader is { } s && !ReferenceEquals(s, UiShaders.Default))
            {
                if (!shaders.TryGetValue(s, out var name))
                {
                    // Named by the count before insertion, so the first is shader0. Run adds .vs
                    // and .fs to this name to find the sources.
                    name = $"shader{shaders.Count}";
                    File.WriteAllText(Path.Combine(folder, name + ".vs"), s.Passes[0].VertexSource);
                    File.WriteAllText(Path.Combine(folder, name + ".fs"), s.Passes[0].FragmentSource);
                    shaders[s] = name;
                }

                var mc = material.Color;
                // Commas keep name and colour within one tab-separated field. The invariant
                // culture matters here, because a decimal comma would split a number in two.
                shader = name + "," + string.Join(',', new[] { mc.R, mc.G, mc.B, mc.A }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
            }

            if (g is Text text)
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                for (var i = 0; i < vertices.Length; i++)
                {
                    min = Vector2.Min(min, Screen(i));
                    max = Vector2.Max(max, Screen(i));
                }

                // The font size is scaled by the matrix's first element, which is the horizontal
                // scale as long as the text is not rotated.
                var size = text.FontSize * world.M11;
                var c = ColourOf(vertices[0].Color);
                // The top is placed so that a line of this size is centred on the mesh's bounds:
                // bounds from 100 to 120 with size 30 give 95. The first vertex's colour stands
                // for the whole text.
                lines.Add(Line("text", min.X, ((min.Y + max.Y) * 0.5f) - (size * 0.5f), size, c.X, c.Y, c.Z, c.W) + "\t" + shader + "\t" + Escape(text.text));
                continue;
            }

            var file = "-";
            // Only a readable texture is encoded to PNG. For anything else the field stays "-" and
            // Run draws a plain rectangle in the box's colour.
            if (g.MainTexture is EngineTexture { IsReadable: true } tex)
            {
                if (!textures.TryGetValue(tex, out var name))
                {
                    name = $"texture{textures.Count}.png";
                    File.WriteAllBytes(Path.Combine(folder, name), tex.EncodeToPng());
                    textures[tex] = name;
                }

                file = name;
            }

            // Graphics of these screens are quads of four vertices each.
            for (var q = 0; q + 3 < vertices.Length; q += 4)
            {
                // The minimum starts at the largest float and the maximum at the smallest, so the
                // first corner replaces both. The result is the axis-aligned box around the four
                // corners.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                var uvMin = new Vector2(float.MaxValue);
                var uvMax = new Vector2(float.MinValue);
                for (var i = q; i < q + 4; i++)
                {
                    min = Vector2.Min(min, Screen(i));
                    max = Vector2.Max(max, Screen(i));
                    uvMin = Vector2.Min(uvMin, vertices[i].Uv0);
                    uvMax = Vector2.Max(uvMax, vertices[i].Uv0);
                }

                var c = ColourOf(vertices[q].Color);
                // Texture v is turned over because a loaded PNG has its top row first: v from 0.5
                // to 1 becomes 0 to 0.5. Run finds the rectangle in fields 1 to 4, colour in 5 to
                // 8, texture coordinates in 9 to 12, shader in 13 and picture in 14.
                lines.Add(Line("box", min.X, min.Y, max.X - min.X, max.Y - min.Y, c.X, c.Y, c.Z, c.W, uvMin.X, 1 - uvMax.Y, uvMax.X, 1 - uvMin.Y) + "\t" + shader + "\t" + file);
            }
        }

        // The frame-time label of the immediate-mode pass, drawn over the canvases with the interface font.
        if (SceneObject.FindObjectOfType<LuaManager>() is { text: { Length: > 0 } label })
        {
            // The label gets two hundredths of the screen height as its size, about 14 pixels at
            // 720, and is added last so that it covers everything else.
            lines.Add(Line("text", 0, 0, height * 2 / 100, 1, 1, 1, 1) + "\t-\t" + Escape(label));
        }

        File.WriteAllLines(path, lines);
    }

    /// <summary>Draws the described screen in a raw window loop and reports its frame time.</summary>
    public static void Run(string path, int frames)
    {
        var lines = File.ReadAllLines(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        // The window has to be open before any shader, texture or font is loaded, as those calls
        // need its graphics context.
        Raylib.InitWindow(1280, 720, "lobby");
        Raylib.SetTargetFPS(100000);

        var clear = RColor.Black;
        var items = new List<Item>();
        var texts = new List<(Item Item, float X, float Size, string Text)>();
        var textures = new Dictionary<string, Texture2D>();
        var shaders = new Dictionary<string, (Raylib_cs.Shader Shader, int Colour)>();
        string cjkFile = "", latinFile = "";
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            // Reads four neighbouring fields from i on as red, green, blue and alpha, each rounded
            // to the nearest byte.
            RColor C(int i) => new((byte)MathF.Round(F(i) * 255), (byte)MathF.Round(F(i + 1) * 255), (byte)MathF.Round(F(i + 2) * 255), (byte)MathF.Round(F(i + 3) * 255));
            ShaderUse? S(string spec)
            {
                if (spec == "-")
                {
                    return null;
                }

                var parts = spec.Split(',');
                // A shader is compiled at its first use and shared afterwards, while the colour is
                // parsed for each item, since materials can share a shader and differ in colour.
                if (!shaders.TryGetValue(parts[0], out var loaded))
                {
                    var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(folder, parts[0] + ".vs")), File.ReadAllText(Path.Combine(folder, parts[0] + ".fs")));
                    loaded = (shader, Raylib.GetShaderLocation(shader, Tolvo.Engine.Material.MainColorProperty));
                    shaders[parts[0]] = loaded;
                }

                var colour = new Vector4(parts.Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());
                return new ShaderUse(loaded.Shader, loaded.Colour, colour);
            }

            switch (f[0])
            {
                case "clear":
                    clear = new RColor((byte)MathF.Round(F(1) * 255), (byte)MathF.Round(F(2) * 255), (byte)MathF.Round(F(3) * 255), (byte)255);
                    break;
                case "fonts":
                    (cjkFile, latinFile) = (f[1], f[2]);
                    break;
                case "box":
                    var item = new Item { Shader = S(f[13]), Dest = new Rectangle(F(1), F(2), F(3), F(4)), Colour = C(5) };
                    if (f[14] != "-")
                    {
                        if (!textures.TryGetValue(f[14], out var t))
                        {
                            t = Raylib.LoadTexture(Path.Combine(folder, f[14]));
                            textures[f[14]] = t;
                        }

                        item.Texture = t;
                        // Coordinates from 0 to 1 become texels: 0.25 to 0.75 across a 64-pixel
                        // picture gives x = 16 and width 32.
                        item.Source = new Rectangle(F(9) * t.Width, F(10) * t.Height, (F(11) - F(9)) * t.Width, (F(12) - F(10)) * t.Height);
                    }

                    items.Add(item);
                    break;
                case "text":
                    // Only the position of Dest matters for a text, so its size is zero. The same
                    // Item goes into both lists, which lets the layout below fill in Glyphs while
                    // items keeps the drawing order.
                    var run = new Item { Shader = S(f[8]), Dest = new Rectangle(F(1), F(2), 0, 0), Colour = C(4) };
                    items.Add(run);
                    texts.Add((run, F(1), F(3), Unescape(f[9])));
                    break;
            }
        }

        // Each glyph from the CJK face, or from its Latin stand-in where the CJK face has none, as the engine picks;
        // a no-break space advances as a space.
        var cjk = TrueTypeInfo.Parse(File.ReadAllBytes(cjkFile));
        // Applied both when choosing glyphs to load and when laying them out, so the lookup by
        // codepoint finds what was loaded.
        static int Shown(int cp) => cp == 0xA0 ? ' ' : cp;
        var fonts = new Dictionary<(int Codepoint, int Size), Font>();
        // Grouping by face and rounded size loads each such pair for all texts together instead of
        // once per text.
        foreach (var group in texts.SelectMany(t => Codepoints(t.Text).Select(cp => (Cjk: cjk.HasGlyph(Shown(cp)), Size: (int)MathF.Round(t.Size), Cp: Shown(cp))))
            .GroupBy(x => (x.Cjk, x.Size)))
        {
            // The library sizes an atlas from its glyphs and can fail on a few small ones: Latin faces take the
            // printable ASCII range besides.
            var codepoints = group.Select(x => x.Cp);
            // The added range is 95 codepoints, 0x20 to 0x7E. Distinct is needed because a text's
            // own letters often fall inside it.
            LoadFonts(group.Key.Cjk ? cjkFile : latinFile, group.Key.Size, (group.Key.Cjk ? codepoints : codepoints.Concat(Enumerable.Range(0x20, 0x5F))).Distinct().ToArray(), fonts);
        }

        var glyphCount = 0;
        foreach (var t in texts)
        {
            var x = t.X;
            var size = (int)MathF.Round(t.Size);
            var glyphs = new List<(Font Font, int Codepoint, Vector2 Position, float Size)>();
            foreach (var cp in Codepoints(t.Text).Select(Shown))
            {
                // The key uses the same rounded size as the loading above; a different rounding
                // would miss the entry and throw.
                var font = fonts[(cp, size)];
                var index = Raylib.GetGlyphIndex(font, cp);
                unsafe
                {
                    var info = font.Glyphs[index];
                    // A glyph without an advance of its own moves the pen by its width in the
                    // atlas.
                    var advance = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[index].Width;
                    // A space moves the pen but yields no glyph to draw.
                    if (cp != ' ')
                    {
                        glyphs.Add((font, cp, new Vector2(x, t.Item.Dest.Y), size));
                    }

                    // The atlas has a whole-number size, so the advance is scaled to the exact
                    // one: 10 units at base size 20 and text size 19.6 move the pen by 9.8.
                    x += advance * t.Size / font.BaseSize;
                }
            }

            t.Item.Glyphs = glyphs.ToArray();
            glyphCount += glyphs.Count;
        }

        Console.WriteLine($"lobby look-alike: {items.Count - texts.Count} boxes, {texts.Count} texts, {glyphCount} glyphs");
        var origin = Vector2.Zero;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            ShaderUse? current = null;
            foreach (var item in items)
            {
                // ShaderUse is a record and compares by value, so neighbouring items with equal
                // shader and colour share one shader mode.
                if (!Equals(item.Shader, current))
                {
                    if (item.Shader is { } use)
                    {
                        Raylib.BeginShaderMode(use.Shader);
                        Raylib.SetShaderValue(use.Shader, use.ColourLocation, use.Colour, ShaderUniformDataType.Vec4);
                    }
                    else
                    {
                        Raylib.EndShaderMode();
                    }

                    current = item.Shader;
                }

                // Glyphs is tested first because a text has no texture either and would otherwise
                // be drawn as a rectangle.
                if (item.Glyphs is { } glyphs)
                {
                    foreach (var g in glyphs)
                    {
                        Raylib.DrawTextCodepoint(g.Font, g.Codepoint, g.Position, g.Size, item.Colour);
                    }
                }
                else if (item.Texture is { } texture)
                {
                    Raylib.DrawTexturePro(texture, item.Source, item.Dest, origin, 0, item.Colour);
                }
                else
                {
                    Raylib.DrawRectangleRec(item.Dest, item.Colour);
                }
            }

            // Leaves the default shader active, which is what the next frame assumes when it
            // starts with current as null.
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
        }

        WindowBench.Measure(frames, Frame, () => { }, out var total);
        WindowBench.Report("lobby-raw", frames, total, 0, 0);
        // The picture is taken after the measurement, so it costs no measured time, and before the
        // window closes, while there is still a screen to read.
        if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }

        Raylib.CloseWindow();
    }

    /// <summary>
    /// Loads one face at one size for the given codepoints. When the library cannot pack them all into one atlas
    /// (it then leaves glyphs without a place), the set is split in halves, each with an atlas of its own.
    /// </summary>
    private static unsafe void LoadFonts(string file, int size, int[] codepoints, Dictionary<(int, int), Font> fonts)
    {
        var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
        // Packing counts as successful when every codepoint has a glyph, each rectangle lies
        // inside the atlas and none is empty, except where the glyph's image has no width itself.
        // The loop stops at the first failure.
        var packed = font.GlyphCount == codepoints.Length;
        for (var i = 0; packed && i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            packed = r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height
                && (r.Width > 0 || font.Glyphs[i].Image.Width == 0);
        }

        // A single codepoint is accepted even if the check failed, since it cannot be split
        // further; this ends the recursion.
        if (packed || codepoints.Length == 1)
        {
            foreach (var cp in codepoints)
            {
                fonts[(cp, size)] = font;
            }

            return;
        }

        // The rejected atlas is released before the halves are loaded. Five codepoints split into
        // two and three, so neither half is ever empty.
        Raylib.UnloadFont(font);
        LoadFonts(file, size, codepoints[..(codepoints.Length / 2)], fonts);
        LoadFonts(file, size, codepoints[(codepoints.Length / 2)..], fonts);
    }

    /// <summary>A shader drawn with and its material colour.</summary>
    private sealed record ShaderUse(Raylib_cs.Shader Shader, int ColourLocation, Vector4 Colour);

    /// <summary>One box, picture or text of the screen, in drawing order.</summary>
    private sealed class Item
    {
        /// <summary>
        /// Null means the library's default shader.
        /// </summary>
        public ShaderUse? Shader;
        public Rectangle Dest;
        /// <summary>
        /// Measured in texels and set only together with Texture.
        /// </summary>
        public Rectangle Source;
        public Texture2D? Texture;
        public RColor Colour;
        /// <summary>
        /// Null for boxes and pictures; for a text it is filled after the fonts are loaded and may
        /// be empty if nothing in it is drawn.
        /// </summary>
        public (Font Font, int Codepoint, Vector2 Position, float Size)[]? Glyphs;
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        // Runes join surrogate pairs into one codepoint. Control characters below 0x20 are
        // dropped, so a line break neither draws nor moves the pen and the text runs on in one
        // line.
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value >= 0x20)
            {
                yield return rune.Value;
            }
        }
    }

    /// <summary>
    /// The invariant round-trip format lets Run parse back the same floats whatever the machine's
    /// culture.
    /// </summary>
    private static string Line(string kind, params float[] values) =>
        kind + "\t" + string.Join('\t', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Tabs and line breaks would break the one-line, tab-separated layout. Backslashes are doubled
    /// first, so those added for tabs and line breaks are not doubled in turn.
    /// </summary>
    private static string Escape(string s) => new StringBuilder(s).Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").ToString();

    private static string Unescape(string s) => s.Replace("\\n", "\n").Replace("\\t", "\t").Replace("\\\\", "\\");
}
