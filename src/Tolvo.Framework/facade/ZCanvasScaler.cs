using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>The scripts' helper over canvas scalers. Target first; an object without a scaler is missing.</summary>
public static class ZCanvasScaler
{
    /// <summary>The blend between scaling by the screen's width (0) and by its height (1) against the reference resolution.</summary>
    public static void SetMatchWidthOrHeight(SceneObject? temobj, float matchvalue)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<CanvasScaler>() is { IsDestroyed: false } scaler)
        {
            scaler.MatchWidthOrHeight = matchvalue;
        }
    }
}
