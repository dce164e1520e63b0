namespace Tolvo.Engine.UI;

/// <summary>Told when the size or pivot of its object's rectangle changed.</summary>
internal interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}
