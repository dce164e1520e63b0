using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over interface texts: text through the italic-digit setter, font, size, colour, line
/// spacing, clearing every text of a subtree, pointer hits, the pixel width of a string and the size a text needs.
/// Target first; a nil or destroyed object, or one without a text control, is missing. Colours are colour integers
/// 0xRRGGBBAA.
/// </summary>
public static class ZText
{
    /// <summary>
    /// Loads the asset from its cached bundle whenever the target is there; when the object has a text control and the
    /// asset was found, the text takes it as its font (an asset of another kind leaves the text on the default font).
    /// </summary>
    public static void SetFont(SceneObject? temobj, string? abName, string? assetName)
    {
        if (!ZNode.IsValid(temobj))
        {
            return;
        }

        var asset = AssetBundleManager.LoadAsset(abName, assetName);
        if (asset is not null && TextOf(temobj) is { } text)
        {
            text.Font = (asset as Font)!;
        }
    }

    public static void SetFontSize(SceneObject? temobj, int size)
    {
        if (TextOf(temobj) is { } text)
        {
            text.FontSize = size;
        }
    }

    /// <summary>
    /// Sets the text through the object's <see cref="TextItalics"/>, added on first use with <paramref name="bItalics"/>
    /// (a later call keeps the component's setting); a text equal to the last one set this way is skipped.
    /// </summary>
    public static void SetText(SceneObject? temobj, string? content, bool bItalics)
    {
        if (TextOf(temobj) is not { } text)
        {
            return;
        }

        var setter = temobj!.GetComponent<TextItalics>();
        if (setter is null)
        {
            setter = temobj.AddComponent<TextItalics>()!;
            setter.isItalics = bItalics;
        }

        if (setter.text is null && setter._emojiText is null)
        {
            setter.text = text;
            setter._emojiText = temobj.GetComponent<EmojiText>();
        }

        setter.SetText(content);
    }

    public static void SetChildText(SceneObject? temobj, string? path, string? content, bool bItalics) =>
        SetText(ZNode.FindChild(temobj, path), content, bItalics);

    /// <summary>The text control's text as shown (after the italic-digit setter's changes).</summary>
    public static string GetText(SceneObject? temobj) => TextOf(temobj)?.text ?? "";

    public static string GetChildText(SceneObject? temobj, string? path) => GetText(ZNode.FindChild(temobj, path));

    public static void SetTextColor(SceneObject? temobj, long color)
    {
        if (TextOf(temobj) is { } text)
        {
            text.Color = ColorInt.ToColor(color);
        }
    }

    /// <summary>The line spacing; 1 is single spacing.</summary>
    public static void SetLineSpace(SceneObject? temobj, float space)
    {
        if (TextOf(temobj) is { } text)
        {
            text.LineSpacing = space;
        }
    }

    /// <summary>Empties every text control of the object and its descendants, inactive ones included, in pre-order.</summary>
    public static void ClearAllText(SceneObject? temobj)
    {
        if (!ZNode.IsValid(temobj))
        {
            return;
        }

        foreach (var text in temobj!.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.text = "";
        }
    }

    public static void SetRaycast(SceneObject? temobj, bool braycast)
    {
        if (TextOf(temobj) is { } text)
        {
            text.RaycastTarget = braycast;
        }
    }

    /// <summary>
    /// The width in pixels of <paramref name="message"/> in the text's font at its size: the characters are prepared in
    /// the text's style, then the normal-style advance of each is summed (a surrogate pair counts once, a character no
    /// font has counts 0). Kerning, rich-text tags and line breaks are not taken into account.
    /// </summary>
    public static float GetStrWidth(SceneObject? obj, string? message)
    {
        if (message is null || TextOf(obj) is not { } text || text.Font.Face is not { } face)
        {
            return 0f;
        }

        var size = text.FontSize;
        face.RequestCharacters(message, size, text.FontStyle);
        var sum = 0;
        for (var i = 0; i < message.Length; i++)
        {
            int codepoint = message[i];
            if (char.IsHighSurrogate(message[i]) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]))
            {
                codepoint = char.ConvertToUtf32(message[i], message[++i]);
            }

            if (face.GetCharacterInfo(codepoint, size, FontStyle.Normal, out var glyph))
            {
                sum += glyph.Advance;
            }
        }

        return sum;
    }

    /// <summary>The size the text's current text needs with its current settings; both come back as passed without a text.</summary>
    public static void GetTextWH(SceneObject? obj, ref float width, ref float height)
    {
        if (TextOf(obj) is { } text)
        {
            width = text.PreferredWidth;
            height = text.PreferredHeight;
        }
    }

    private static Text? TextOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Text>() is { IsDestroyed: false } text ? text : null;
}
