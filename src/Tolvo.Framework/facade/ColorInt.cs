using Tolvo.Engine;

/// <summary>
/// The colour integer in which the scripts hand over colours: 0xRRGGBBAA in a signed 64-bit value. Red is the whole
/// value shifted right by 24 (arithmetic, unmasked, so higher bits add to it and a negative value gives a negative
/// red); green, blue and alpha are the lower bytes. Each integer is taken to single precision and multiplied by
/// <see cref="Common.colorDiv"/>, a little above 1/255, so 255 gives 1.0000002.
/// </summary>
internal static class ColorInt
{
    public static Color ToColor(long value)
    {
        const float k = Common.colorDiv;
        return new Color((value >> 24) * k, ((value >> 16) & 0xFF) * k, ((value >> 8) & 0xFF) * k, (value & 0xFF) * k);
    }
}
