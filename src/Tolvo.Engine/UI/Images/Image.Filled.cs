/*
 * Builds the mesh of a filled image by cutting the drawn area down to _fillAmount. A horizontal or
 * vertical fill shortens the rectangle and its texture coordinates together and adds one quad. A
 * radial fill works on one, two or four sections: SetCorners or SetPart lays out a section,
 * RadialCut trims it in place, and AddQuad appends it only if something is left. PopulateMesh must
 * have cleared the mesh and found an ActiveSprite first, because GenerateFilled only appends and
 * dereferences the sprite.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

public partial class Image
{
    private void GenerateFilled(MeshBuilder mesh)
    {
        // Returning here leaves the mesh as PopulateMesh cleared it, so nothing is drawn.
        if (_fillAmount < 0.001f)
        {
            return;
        }

        var v = GetDrawingDimensions(_preserveAspect);
        var outer = ActiveSprite!.OuterUV;
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (_fillMethod == FillMethod.Horizontal)
            {
                var fill = (tx1 - tx0) * _fillAmount;
                // Positions and texture coordinates lose the same fraction, so the picture is
                // cropped and not squeezed. With X from 0 to 200 and an amount of 0.25, origin 1
                // keeps 150 to 200 and any other origin keeps 0 to 50.
                if (_fillOrigin == 1)
                {
                    v.X = v.Z - ((v.Z - v.X) * _fillAmount);
                    tx0 = tx1 - fill;
                }
                else
                {
                    v.Z = v.X + ((v.Z - v.X) * _fillAmount);
                    tx1 = tx0 + fill;
                }
            }
            else
            {
                var fill = (ty1 - ty0) * _fillAmount;
                if (_fillOrigin == 1)
                {
                    v.Y = v.W - ((v.W - v.Y) * _fillAmount);
                    ty0 = ty1 - fill;
                }
                else
                {
                    v.W = v.Y + ((v.W - v.Y) * _fillAmount);
                    ty1 = ty0 + fill;
                }
            }
        }

        // Both buffers are reused by every section below; RadialCut overwrites them, so each loop
        // pass must lay out its corners afresh.
        Span<Vector2> xy = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        var color = Color.ToColor32();
        SetCorners(xy, v.X, v.Y, v.Z, v.W);
        SetCorners(uv, tx0, ty0, tx1, ty1);
        // Linear fills were already shortened above, and a full radial fill needs no cut, so one
        // quad is enough.
        if (_fillAmount >= 1f || _fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(mesh, xy, uv, color);
            return;
        }

        if (_fillMethod == FillMethod.Radial90)
        {
            // The origin serves directly as the corner index: 0 lower-left, 1 upper-left, 2
            // upper-right, 3 lower-right.
            if (RadialCut(xy, uv, _fillAmount, _fillClockwise, _fillOrigin))
            {
                AddQuad(mesh, xy, uv, color);
            }

            return;
        }

        if (_fillMethod == FillMethod.Radial180)
        {
            for (var side = 0; side < 2; side++)
            {
                float fx0, fx1, fy0, fy1;
                if (_fillOrigin is 0 or 2)
                {
                    fy0 = 0f;
                    fy1 = 1f;
                    (fx0, fx1) = side == 0 ? (0f, 0.5f) : (0.5f, 1f);
                }
                else
                {
                    fx0 = 0f;
                    fx1 = 1f;
                    (fy0, fy1) = side == 0 ? (0.5f, 1f) : (0f, 0.5f);
                }

                SetPart(xy, uv, v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                // Each half covers half of the amount. At 0.75 clockwise, side 0 gets 1.5, clamped
                // to 1, and side 1 gets 0.5; counter-clockwise the two values swap.
                var value = _fillClockwise ? (_fillAmount * 2f) - side : (_fillAmount * 2f) - (1 - side);
                // The index is local to the half. With origin 0 the left half turns about its
                // lower-right corner (3) and the right half about its lower-left (0), which are
                // the same point at the middle of the bottom edge.
                if (RadialCut(xy, uv, Math.Clamp(value, 0f, 1f), _fillClockwise, (side + _fillOrigin + 3) % 4))
                {
                    AddQuad(mesh, xy, uv, color);
                }
            }

            return;
        }

        // Quarters run lower-left, upper-left, upper-right, lower-right, which is clockwise order.
        for (var corner = 0; corner < 4; corner++)
        {
            var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
            var (fy0, fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
            SetPart(xy, uv, v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
            // A quarter's turn in the sweep is subtracted from the amount in quarters. At 0.6
            // clockwise with origin 0 the values are 2.4, 1.4, 0.4 and -0.6: two whole quarters,
            // one cut at 0.4, and one clamped to 0 that RadialCut rejects.
            var value = _fillClockwise
                ? (_fillAmount * 4f) - ((corner + _fillOrigin) % 4)
                : (_fillAmount * 4f) - (3 - ((corner + _fillOrigin) % 4));
            // The corner diagonally opposite in each quarter is the centre of the whole area, so
            // all four cuts share that pivot.
            if (RadialCut(xy, uv, Math.Clamp(value, 0f, 1f), _fillClockwise, (corner + 2) % 4))
            {
                AddQuad(mesh, xy, uv, color);
            }
        }
    }

    private static void SetCorners(Span<Vector2> q, float x0, float y0, float x1, float y1)
    {
        q[0] = new Vector2(x0, y0);
        q[1] = new Vector2(x0, y1);
        q[2] = new Vector2(x1, y1);
        q[3] = new Vector2(x1, y0);
    }

    /// <summary>
    /// Takes the section between the given fractions of the full area and applies them to positions
    /// and texture coordinates alike, so the sections join without a seam in the picture.
    /// </summary>
    private static void SetPart(Span<Vector2> xy, Span<Vector2> uv, Vector4 v, float tx0, float ty0, float tx1, float ty1,
        float fx0, float fx1, float fy0, float fy1)
    {
        SetCorners(xy, Lerp(v.X, v.Z, fx0), Lerp(v.Y, v.W, fy0), Lerp(v.X, v.Z, fx1), Lerp(v.Y, v.W, fy1));
        SetCorners(uv, Lerp(tx0, tx1, fx0), Lerp(ty0, ty1, fy0), Lerp(tx0, tx1, fx1), Lerp(ty0, ty1, fy1));
    }

    private static void AddQuad(MeshBuilder mesh, ReadOnlySpan<Vector2> xy, ReadOnlySpan<Vector2> uv, Color32 color) =>
        mesh.AddQuad(
            new UiVertex(new Vector3(xy[0], 0), color, uv[0]),
            new UiVertex(new Vector3(xy[1], 0), color, uv[1]),
            new UiVertex(new Vector3(xy[2], 0), color, uv[2]),
            new UiVertex(new Vector3(xy[3], 0), color, uv[3]));

    /// <summary>Cuts a quad (corners lower-left, upper-left, upper-right, lower-right) to a radial fill about <paramref name="corner"/>.</summary>
    private static bool RadialCut(Span<Vector2> xy, Span<Vector2> uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
        {
            return false;
        }

        // Neighbouring corners are mirror images, so the same turning direction starts from the
        // other kind of edge. After this flip, a false invert keeps the part beside the horizontal
        // edge and a true one the part beside the vertical edge.
        if ((corner & 1) == 1)
        {
            invert = !invert;
        }

        // The inverted case needs no shortcut: a fill of 1 gives angle 0, and the cut then leaves
        // the quad whole.
        if (!invert && fill > 0.999f)
        {
            return true;
        }

        var angle = Math.Clamp(fill, 0f, 1f);
        if (invert)
        {
            // The angle is measured from the horizontal edge, so a part that grows from the
            // vertical edge ends at the complement.
            angle = 1f - angle;
        }

        angle *= MathF.PI / 2f;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        // The same cosine and sine cut both quads as fractions of their sides, which keeps the
        // texture in place even when the rectangle is not square.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves corners onto the ray from corner i0, where i2 is the opposite corner. Dividing by the
    /// larger of cos and sin pushes the ray's end out to the quad's border. For corner 0, not
    /// inverted, at 30 degrees, sin becomes 0.577 and cos 1, so i1 and i2 meet on the right side at
    /// 0.577 of the height, leaving a triangle.
    /// </summary>
    private static void RadialCut(Span<Vector2> xy, float cos, float sin, bool invert, int corner)
    {
        var i0 = corner;
        var i1 = (corner + 1) % 4;
        var i2 = (corner + 2) % 4;
        var i3 = (corner + 3) % 4;
        // For odd corners i1 is the horizontal neighbour and i3 the vertical one; for even corners
        // it is the reverse, hence the mirrored branches.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (!invert)
            {
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
            else
            {
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            // This lerp reads the axis of i2 that the step above left alone, so it still sees the
            // quad's full extent.
            if (invert)
            {
                xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
