namespace Tolvo.Engine;

/// <summary>A decoded picture: RGBA pixels, rows from the bottom.</summary>
public readonly record struct DecodedImage(int Width, int Height, Color32[] Pixels);
