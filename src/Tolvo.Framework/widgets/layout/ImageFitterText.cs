using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Keeps a background image sized to a text plus a margin on each side: with the defaults the image is 200 units
/// wider and 20 higher than the text. Follows the text's size every frame.
/// </summary>
public class ImageFitterText : Behaviour
{
    public const string MissingMessage = "请检查，目标Text是否为null：{0},目标Image是否为null:{1}";

    /// <summary>The image to size; the one on this object when not set.</summary>
    public Image? image;

    public RectTransform? imageRectTrans;

    /// <summary>The text to follow; the first text on this object or below when not set.</summary>
    public Text? targetText;

    /// <summary>The text's local scale, taken on the first frame.</summary>
    public Vector2 textScale;

    public Vector2 lastTextSize;

    /// <summary>The margin on each side.</summary>
    public Vector2 sizeOffset = new(100, 10);

    /// <summary>Centre the text in the image.</summary>
    public bool useSuggestTextSetting = true;

    /// <summary>Multiply the text's size by its scale.</summary>
    public bool useTextScale = true;

    /// <summary>Keep the image's width.</summary>
    public bool ignoreWidth;

    /// <summary>Keep the image's height.</summary>
    public bool ignoreHeight;

    [NonSerialized]
    public Vector2 tempVec2;

    /// <summary>Sizes the image to the text now.</summary>
    public void Refresh()
    {
        var size = GetTextPreferredSize();
        UpdateImageSize(size, 2 * sizeOffset);
        lastTextSize = size;
    }

    /// <summary>The text rectangle's size, times its scale when <see cref="useTextScale"/>; (0, 0) without a text.</summary>
    public Vector2 GetTextPreferredSize()
    {
        if (!IsAlive(targetText))
        {
            return Vector2.Zero;
        }

        var r = targetText!.RectTransform.Rect;
        tempVec2 = new Vector2(r.Width, r.Height);
        return useTextScale ? tempVec2 * textScale : tempVec2;
    }

    /// <summary>The image becomes <paramref name="size"/> + <paramref name="offset"/>, keeping an ignored width or height.</summary>
    public void UpdateImageSize(Vector2 size, Vector2 offset)
    {
        if (!IsAlive(imageRectTrans))
        {
            return;
        }

        var current = imageRectTrans!.SizeDelta;
        var wanted = size + offset;
        imageRectTrans.SizeDelta = new Vector2(ignoreWidth ? current.X : wanted.X, ignoreHeight ? current.Y : wanted.Y);
    }

    protected override void Start()
    {
        if (!IsAlive(image))
        {
            image = GetComponent<Image>();
        }

        if (IsAlive(image) && !IsAlive(imageRectTrans))
        {
            imageRectTrans = image!.RectTransform;
        }

        if (!IsAlive(targetText))
        {
            targetText = GetComponentInChildren<Text>();
        }

        if (IsAlive(targetText))
        {
            var t = targetText!.RectTransform;
            textScale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            lastTextSize = new Vector2(t.Rect.Width, t.Rect.Height);
            if (useSuggestTextSetting)
            {
                targetText.Alignment = TextAnchor.MiddleCenter;
            }

            Refresh();
        }

        if (!IsAlive(image) || !IsAlive(targetText))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, MissingMessage, targetText, image));
        }
    }

    protected override void Update()
    {
        if (IsAlive(targetText) && IsAlive(imageRectTrans) && GetTextPreferredSize() != lastTextSize)
        {
            Refresh();
        }
    }
}
