/*
 * Holds the settings of a text effect as a plain mutable value: three groups, each an on/off
 * switch followed by its own parameters. Assigning it copies everything, and `none` builds a fresh
 * value on each read, so editing one copy leaves the others alone.
 */
using System.Numerics;
using Tolvo.Engine;

/// <summary>The settings of a <see cref="TextEffect"/>: a vertical gradient, a four-way outline and a drop shadow.</summary>
[Serializable]
public struct EffectStyle
{
    /// <summary>
    /// Independent of the colours below: they keep their values while this is false, as in `none`.
    /// </summary>
    public bool gradient;
    public Color32 topColor;
    public Color32 bottomColor;
    public bool outline;
    public Color32 outlineColor;
    /// <summary>
    /// Zero in a `default` value, whereas `none` gives (1, -1).
    /// </summary>
    public Vector2 outlineDistance;
    public bool outlineUseGraphicAlpha;
    public bool shadow;
    public Color32 shadowColor;
    public Vector2 shadowDistance;
    public bool shadowUseGraphicAlpha;

    /// <summary>
    /// Stores the arguments unchecked. Neighbouring parameters share types, so swapping `topColor`
    /// with `bottomColor`, or `outlineUseGraphicAlpha` with `shadow`, still compiles.
    /// </summary>
    public EffectStyle(bool gradient, Color32 topColor, Color32 bottomColor, bool outline, Color32 outlineColor,
        Vector2 outlineDistance, bool outlineUseGraphicAlpha, bool shadow, Color32 shadowColor, Vector2 shadowDistance,
        bool shadowUseGraphicAlpha)
    {
        this.gradient = gradient;
        this.topColor = topColor;
        this.bottomColor = bottomColor;
        this.outline = outline;
        this.outlineColor = outlineColor;
        this.outlineDistance = outlineDistance;
        this.outlineUseGraphicAlpha = outlineUseGraphicAlpha;
        this.shadow = shadow;
        this.shadowColor = shadowColor;
        this.shadowDistance = shadowDistance;
        this.shadowUseGraphicAlpha = shadowUseGraphicAlpha;
    }

    /// <summary>Nothing on: a white-to-black gradient, white outline and shadow at (1, -1), all switched off.</summary>
    public static EffectStyle none => new(false, Color32.White, new Color32(0, 0, 0, 255), false, Color32.White,
        new Vector2(1, -1), true, false, Color32.White, new Vector2(1, -1), true);
}
