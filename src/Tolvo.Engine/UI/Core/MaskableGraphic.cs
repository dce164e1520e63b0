namespace Tolvo.Engine.UI;

/// <summary>A graphic that the stencil and rect masks above it clip.</summary>
public class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    /// <summary>Whether masks above this graphic clip it (and cull it when it lies outside a rect mask).</summary>
    [TemplateField]
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable != value)
            {
                _maskable = value;
                SetMaterialDirty();
            }
        }
    }
}
