using Tolvo.Engine;

/// <summary>The scripts' helpers over text effects: the outline colour, and the grey or normal text material.</summary>
public static class UTextEffect
{
    /// <summary>The outline colour (a colour integer 0xRRGGBBAA) of the <see cref="TextEffect"/> at the child path.</summary>
    public static void SetOutlineColor(SceneObject? obj, string? path, long color)
    {
        if (ZNode.FindChild(obj, path) is { IsDestroyed: false } child && child.GetComponent<TextEffect>() is { IsDestroyed: false } effect)
        {
            effect.SetEffectOutLineColor(ColorInt.ToColor(color));
        }
    }

    /// <summary>The text at the child path takes material 1 of group 1 (grey) when <paramref name="gray"/> is set, else material 2 (normal).</summary>
    public static void SetTextEffectGray(SceneObject? obj, string? path, bool gray)
    {
        if (ZNode.FindChild(obj, path) is { IsDestroyed: false } child)
        {
            ShaderManager.ChangeTextMat(1, gray ? 1 : 2, [child]);
        }
    }
}
