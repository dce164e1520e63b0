/*
 * Holds the optional import settings of one asset and converts them to and from a JSON object.
 * Null means "not set" throughout: Write leaves out the key of a null member, and Read gives null
 * for an absent key, so unset members stay distinct from ones set to a default value. Neither
 * method fills in defaults or checks ranges. The two repeat the same key names and element order,
 * so a change to one needs the matching change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// Per-asset import settings kept in "bundle.json"; every member is optional. Sprites: <see cref="Rect"/>
/// (default: the whole picture), <see cref="Border"/> (left, bottom, right, top), <see cref="Pivot"/> (normalised,
/// default the centre), <see cref="PixelsPerUnit"/> (default 100), <see cref="Atlas"/> (the path of a texture entry
/// of the same bundle holding the pixels; the sprite's own bytes are then unused), <see cref="PackedRect"/> and
/// <see cref="Padding"/> (trimmed atlas placement), <see cref="Extrude"/>, <see cref="MeshType"/>. Textures and
/// sprites: <see cref="Filter"/>, <see cref="Wrap"/>, <see cref="Readable"/>. Audio: <see cref="AudioFormat"/>
/// (default from the file ending).
/// </summary>
public sealed record AssetImportSettings
{
    public Rect? Rect { get; init; }

    public Vector4? Border { get; init; }

    public Vector2? Pivot { get; init; }

    public float? PixelsPerUnit { get; init; }

    public string? Atlas { get; init; }

    public Rect? PackedRect { get; init; }

    public Vector4? Padding { get; init; }

    public uint? Extrude { get; init; }

    public SpriteMeshType? MeshType { get; init; }

    public FilterMode? Filter { get; init; }

    public TextureWrapMode? Wrap { get; init; }

    public bool? Readable { get; init; }

    /// <summary>
    /// The property hides the type's simple name in expressions here, which is why Read spells out
    /// Engine.AudioFormat.Unknown.
    /// </summary>
    public AudioFormat? AudioFormat { get; init; }

    /// <summary>
    /// Writes a complete object, so the writer must stand where a value is allowed, such as just
    /// after a property name.
    /// </summary>
    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (Rect is { } r)
        {
            // Element order matters: a rect at (8, 16) sized 32 by 64 becomes [8,16,32,64], and
            // Read takes Z and W back as width and height.
            Numbers(w, "rect", r.X, r.Y, r.Width, r.Height);
        }

        if (Border is { } b)
        {
            Numbers(w, "border", b.X, b.Y, b.Z, b.W);
        }

        if (Pivot is { } p)
        {
            Numbers(w, "pivot", p.X, p.Y);
        }

        if (PixelsPerUnit is { } ppu)
        {
            w.WriteNumber("pixelsPerUnit", ppu);
        }

        if (Atlas is { } atlas)
        {
            w.WriteString("atlas", atlas);
        }

        if (PackedRect is { } pr)
        {
            Numbers(w, "packedRect", pr.X, pr.Y, pr.Width, pr.Height);
        }

        if (Padding is { } pad)
        {
            Numbers(w, "padding", pad.X, pad.Y, pad.Z, pad.W);
        }

        if (Extrude is { } ex)
        {
            w.WriteNumber("extrude", ex);
        }

        if (MeshType is { } mt)
        {
            // Enums are stored by member name, so renaming a member changes the stored format.
            w.WriteString("meshType", mt.ToString());
        }

        if (Filter is { } f)
        {
            w.WriteString("filter", f.ToString());
        }

        if (Wrap is { } wr)
        {
            w.WriteString("wrap", wr.ToString());
        }

        if (Readable is { } rd)
        {
            w.WriteBoolean("readable", rd);
        }

        if (AudioFormat is { } af)
        {
            w.WriteString("audioFormat", af.ToString());
        }

        w.WriteEndObject();
    }

    internal static AssetImportSettings Read(JsonElement e)
    {
        // TryGetProperty throws on anything but an object, so a JSON null or an undefined element
        // yields settings with every member null.
        if (e.ValueKind != JsonValueKind.Object)
        {
            return new AssetImportSettings();
        }

        // Enum keys are tested first so that an absent one stays null instead of taking the value
        // handed to JsonValues.Enum. The direct getters throw on a wrong kind, and GetUInt32 also
        // on a negative or fractional number; only "atlas" accepts an explicit JSON null.
        return new AssetImportSettings
        {
            Rect = JsonValues.Vector4(e, "rect") is { } r ? new Rect(r.X, r.Y, r.Z, r.W) : null,
            Border = JsonValues.Vector4(e, "border"),
            Pivot = JsonValues.Vector4(e, "pivot") is { } p ? new Vector2(p.X, p.Y) : null,
            PixelsPerUnit = e.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : null,
            Atlas = e.TryGetProperty("atlas", out var a) ? a.GetString() : null,
            PackedRect = JsonValues.Vector4(e, "packedRect") is { } pr ? new Rect(pr.X, pr.Y, pr.Z, pr.W) : null,
            Padding = JsonValues.Vector4(e, "padding"),
            Extrude = e.TryGetProperty("extrude", out var ex) ? ex.GetUInt32() : null,
            MeshType = e.TryGetProperty("meshType", out _) ? JsonValues.Enum(e, "meshType", SpriteMeshType.Tight) : null,
            Filter = e.TryGetProperty("filter", out _) ? JsonValues.Enum(e, "filter", FilterMode.Bilinear) : null,
            Wrap = e.TryGetProperty("wrap", out _) ? JsonValues.Enum(e, "wrap", TextureWrapMode.Clamp) : null,
            Readable = e.TryGetProperty("readable", out var rd) ? rd.GetBoolean() : null,
            AudioFormat = e.TryGetProperty("audioFormat", out _) ? JsonValues.Enum(e, "audioFormat", Engine.AudioFormat.Unknown) : null,
        };
    }

    private static void Numbers(Utf8JsonWriter w, string key, params float[] values)
    {
        w.WriteStartArray(key);
        foreach (var v in values)
        {
            // Invariant "R" text reads back as the same float and keeps the point: 0.5 under a
            // comma culture would be "0,5", which is no JSON number. WriteRawValue validates its
            // input, so NaN or infinity throws here.
            w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
        }

        w.WriteEndArray();
    }
}
