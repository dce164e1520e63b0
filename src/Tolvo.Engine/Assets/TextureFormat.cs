namespace Tolvo.Engine;

/// <summary>Pixel formats of <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue; alpha always reads 1 and PNG files are written without it.</summary>
    Rgb24,

    /// <summary>8 bits per channel with alpha.</summary>
    Argb32,

    /// <summary>8 bits per channel with alpha.</summary>
    Rgba32,
}
