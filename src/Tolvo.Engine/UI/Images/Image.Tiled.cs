/*
 * Builds the mesh of a tiled image in the rectangle's local space. GenerateTiled splits the
 * rectangle by the sprite's borders, and TileArea fills the centre and the four edge strips with
 * repeated quads, while the corners are added as single quads. The tile size is settled before
 * anything is drawn, because centre and edges share it and their seams must line up. PopulateMesh
 * clears the mesh and ensures an ActiveSprite before the call.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

public partial class Image
{
    /// <summary>Corners at their size; edges and centre repeated in tiles of the sprite's centre (clipped at the far ends).</summary>
    private void GenerateTiled(MeshBuilder mesh)
    {
        var sprite = ActiveSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var spriteSize = sprite.Rect.Size;
        var ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        var rect = GetPixelAdjustedRect();
        var border = sprite.Border;
        // Taken from the sprite's own borders, before GetAdjustedBorders may shrink them to fit. A
        // sprite 64 wide with borders of 16 and 16 at one pixel per unit gives tiles 32 wide.
        var tileWidth = (spriteSize.X - border.X - border.Z) / ppu;
        var tileHeight = (spriteSize.Y - border.Y - border.W) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);

        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        var xMin = border.X;
        var xMax = rect.Width - border.Z;
        var yMin = border.Y;
        var yMax = rect.Height - border.W;
        // Borders that use up the whole sprite leave no centre to repeat, so one tile spans the
        // area; the small minimum keeps the divisions below from dividing by zero.
        if (tileWidth <= 0)
        {
            tileWidth = Math.Max(1e-3f, xMax - xMin);
        }

        if (tileHeight <= 0)
        {
            tileHeight = Math.Max(1e-3f, yMax - yMin);
        }

        // Bound the tile count: very small tiles grow instead of producing millions of quads.
        var nx = Math.Ceiling(Math.Max(0, xMax - xMin) / tileWidth);
        var ny = Math.Ceiling(Math.Max(0, yMax - yMin) / tileHeight);
        if (nx * ny > MaxTiles)
        {
            // Both sides grow by the square root, so the count falls by the full ratio. A 1024 by
            // 1024 area with tiles of 4 has 65536 tiles, k is 2, and tiles of 8 bring it to 16384.
            var k = (float)Math.Sqrt(nx * ny / MaxTiles);
            tileWidth *= k;
            tileHeight *= k;
        }

        var color = Color.ToColor32();
        var origin = new Vector2(rect.X, rect.Y);
        if (_fillCenter)
        {
            TileArea(mesh, origin, xMin, xMax, yMin, yMax, tileWidth, tileHeight, uvMin, uvMax, color, true, true);
        }

        // Without borders the centre already covers the rectangle; with _fillCenter off as well,
        // no quads are added.
        if (!sprite.HasBorder)
        {
            return;
        }

        // Left and right columns, repeated vertically.
        TileArea(mesh, origin, 0, xMin, yMin, yMax, xMin, tileHeight, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, uvMax.Y), color, false, true);
        TileArea(mesh, origin, xMax, rect.Width, yMin, yMax, rect.Width - xMax, tileHeight, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, uvMax.Y), color, false, true);

        // Bottom and top rows, repeated horizontally.
        TileArea(mesh, origin, xMin, xMax, 0, yMin, tileWidth, yMin, new Vector2(uvMin.X, outer.Y), new Vector2(uvMax.X, uvMin.Y), color, true, false);
        TileArea(mesh, origin, xMin, xMax, yMax, rect.Height, tileWidth, rect.Height - yMax, new Vector2(uvMin.X, uvMax.Y), new Vector2(uvMax.X, outer.W), color, true, false);

        // Corners.
        AddQuad(mesh, origin, origin + new Vector2(xMin, yMin), color, new Vector2(outer.X, outer.Y), uvMin);
        AddQuad(mesh, origin + new Vector2(xMax, 0), origin + new Vector2(rect.Width, yMin), color, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(mesh, origin + new Vector2(0, yMax), origin + new Vector2(xMin, rect.Height), color, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(mesh, origin + new Vector2(xMax, yMax), origin + new Vector2(rect.Width, rect.Height), color, uvMax, new Vector2(outer.Z, outer.W));
    }

    /// <summary>
    /// Covers x0..x1 by y0..y1, starting at the lower-left. On an axis that does not repeat, a
    /// single quad spans the whole range.
    /// </summary>
    private static void TileArea(MeshBuilder mesh, Vector2 origin, float x0, float x1, float y0, float y1, float tileW, float tileH,
        Vector2 uvMin, Vector2 uvMax, Color32 color, bool repeatX, bool repeatY)
    {
        // Empty strips are skipped, and a tile size of zero would keep the loops from advancing.
        if (x1 - x0 <= 0 || y1 - y0 <= 0 || tileW <= 0 || tileH <= 0)
        {
            return;
        }

        for (var ya = y0; ya < y1; ya += tileH)
        {
            var yb = repeatY ? ya + tileH : y1;
            var vMax = uvMax.Y;
            if (yb > y1)
            {
                // Crops the texture of the last row by the part that fits, and must run before yb
                // is cut back. From ya 80 to y1 100 with tiles of 32, 20/32 or 0.625 of the
                // texture height is kept.
                vMax = uvMin.Y + ((uvMax.Y - uvMin.Y) * (y1 - ya) / (yb - ya));
                yb = y1;
            }

            for (var xa = x0; xa < x1; xa += tileW)
            {
                var xb = repeatX ? xa + tileW : x1;
                var uMax = uvMax.X;
                if (xb > x1)
                {
                    // The last column is cropped in the same way.
                    uMax = uvMin.X + ((uvMax.X - uvMin.X) * (x1 - xa) / (xb - xa));
                    xb = x1;
                }

                AddQuad(mesh, origin + new Vector2(xa, ya), origin + new Vector2(xb, yb), color, uvMin, new Vector2(uMax, vMax));
                if (!repeatX)
                {
                    break;
                }
            }

            if (!repeatY)
            {
                break;
            }
        }
    }
}
