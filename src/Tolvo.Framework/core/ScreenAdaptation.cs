using System.Collections;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// On an interface canvas: widens the design width on long, narrow screens, sets the canvas scaler's reference
/// resolution to the design size and insets the listed panels at the sides on such screens. Checks on its first
/// frame and 0.1 s of real time after every pause or resume.
/// </summary>
public class ScreenAdaptation : Behaviour
{
    /// <summary>Inset in units at each widened side.</summary>
    public const int adaptdis1 = 50;

    public const int adaptdis2 = 70;

    /// <summary>Lower-left offset that <see cref="IgnoreAdaptation"/> gives its object.</summary>
    public static Vector2 childOffsetMin = Vector2.Zero;

    /// <summary>Upper-right offset that <see cref="IgnoreAdaptation"/> gives its object.</summary>
    public static Vector2 childOffsetMax = Vector2.One;

    /// <summary>The panels to inset.</summary>
    public RectTransform?[]? vScalePanel;

    public Rect lastRect;

    /// <summary>The design rectangle for the current screen: width 1420, 1380 or 1280 by aspect, height 720.</summary>
    public Rect GetDesignRatio()
    {
        float w = Screen.Width, h = Screen.Height;
        var r = MathF.Min(w, h) / MathF.Max(w, h);
        CTool.designWidth = (double)r < 0.507 ? 1420 : (double)r < 0.5217 ? 1380 : Common.initWidth;
        CTool.designHeight = Common.initHeight;
        return new Rect(0, 0, CTool.designWidth, CTool.designHeight);
    }

    public void ApplyDesignRatio(Rect rect)
    {
        if (GetComponent<CanvasScaler>() is { IsDestroyed: false } scaler)
        {
            scaler.ReferenceResolution = new Vector2(rect.Width, rect.Height);
        }

        float side = rect.Width > Common.initWidth ? adaptdis1 : 0;
        float vertical = rect.Height > Common.initHeight ? adaptdis1 : 0;
        childOffsetMin = new Vector2(-side, -vertical);
        childOffsetMax = new Vector2(side, vertical);
        if (vScalePanel is not null)
        {
            foreach (var panel in vScalePanel)
            {
                if (EngineObject.IsAlive(panel))
                {
                    panel!.OffsetMin = new Vector2(side, vertical);
                    panel.OffsetMax = new Vector2(-side, -vertical);
                }
            }
        }

        foreach (var ignore in SceneObject.GetComponentsInChildren<IgnoreAdaptation>())
        {
            ignore.ResetCanvas();
        }
    }

    /// <summary>Applies the design rectangle when it differs from the one applied last.</summary>
    public void CheckDesignRatio()
    {
        var rect = GetDesignRatio();
        if (rect != lastRect)
        {
            lastRect = rect;
            ApplyDesignRatio(rect);
        }
    }

    public IEnumerator DelayCheckDesignRatio()
    {
        yield return new WaitForRealSeconds(0.1f);
        CheckDesignRatio();
    }

    protected override void Start() => CheckDesignRatio();

    protected override void OnApplicationPause(bool pause) => StartRoutine(DelayCheckDesignRatio());
}
