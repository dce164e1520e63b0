using System.Collections;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A chat bubble: an image that fits itself, and its text, to the text's preferred width up to
/// <see cref="maxWidth"/>, through the content-size fitter and the padding of the vertical layout group on its
/// object. A wider text keeps the fixed width and grows in height as it wraps. With <see cref="updateAdaptive"/> the
/// fitting runs again after every fixed step while the bubble is enabled.
/// </summary>
public class ChatImage : Image
{
    /// <summary>Read by nothing.</summary>
    public bool openAdaptive = true;

    /// <summary>Keep fitting after every fixed step.</summary>
    public bool updateAdaptive;

    /// <summary>The text inside the bubble.</summary>
    public Text? text;

    /// <summary>The widest the text may be before it wraps.</summary>
    public float maxWidth;

    /// <summary>The chat panel's manager, which animates the emoji of the bubble's text.</summary>
    public ChatManager? chatMgr;

    /// <summary>Whether the repeated fitting goes on.</summary>
    [NonSerialized]
    public bool updateAdaptivebool;

    /// <summary>The bubble's content-size fitter, taken on enable.</summary>
    [NonSerialized]
    public ContentSizeFitter? sizeFitter;

    /// <summary>The bubble's vertical layout group, taken on enable; its padding surrounds the text.</summary>
    [NonSerialized]
    public VerticalLayoutGroup? vertical;

    /// <summary>
    /// One fitting pass. A text wider than <see cref="maxWidth"/>: the bubble takes that width plus the padding and its
    /// fitter sizes only its height. Otherwise the text keeps its width and takes its preferred height plus 10, the
    /// bubble is that plus the padding, and its fitter sizes only its width. Any number of passes give the same sizes.
    /// </summary>
    public void AdaptiveTextImage()
    {
        var t = text;
        if (!EngineObject.IsAlive(t) || IsDestroyed)
        {
            return;
        }

        var padding = EngineObject.IsAlive(vertical) ? vertical!.Padding : default;
        var fitter = EngineObject.IsAlive(sizeFitter) ? sizeFitter : null;
        var bubble = RectTransform;
        if (t!.PreferredWidth > maxWidth)
        {
            bubble.SizeDelta = new Vector2(maxWidth + padding.Left + padding.Right, 0f);
            if (fitter is not null)
            {
                fitter.HorizontalFit = FitMode.Unconstrained;
                fitter.VerticalFit = FitMode.PreferredSize;
            }

            return;
        }

        // The text first, then the bubble around it: a layout that sizes the text between two passes cannot make
        // the second pass give another bubble.
        var textRect = t.RectTransform;
        textRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, t.PreferredHeight + 10f);
        var size = textRect.Rect.Size;
        bubble.SizeDelta = new Vector2(size.X + padding.Left + padding.Right, size.Y + padding.Top + padding.Bottom);
        if (fitter is not null)
        {
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.Unconstrained;
        }
    }

    /// <summary>Fits again after each fixed step while <see cref="updateAdaptivebool"/> holds.</summary>
    public IEnumerator UpdateAdaptiveTextImage()
    {
        while (updateAdaptivebool)
        {
            yield return WaitForFixedStep.Instance;
            if (!updateAdaptivebool)
            {
                yield break;
            }

            AdaptiveTextImage();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EngineObject.IsAlive(text))
        {
            return;
        }

        sizeFitter = GetComponent<ContentSizeFitter>();
        vertical = GetComponent<VerticalLayoutGroup>();
        AdaptiveTextImage();
        updateAdaptivebool = updateAdaptive;
        if (updateAdaptivebool)
        {
            StartRoutine(UpdateAdaptiveTextImage());
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        updateAdaptivebool = false;
    }
}
