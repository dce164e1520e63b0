using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
[SingleInstance]
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    [TemplateField]
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design size of the interface in canvas units.</summary>
    [TemplateField]
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Blend between scaling by the width (0) and by the height (1).</summary>
    [TemplateField]
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The factor used in constant pixel size mode.</summary>
    [TemplateField]
    public float ScaleFactor { get; set; } = 1f;

    [TemplateField]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        var log = logWidth + ((logHeight - logWidth) * _match);
        return MathF.Pow(2f, log);
    }
}
