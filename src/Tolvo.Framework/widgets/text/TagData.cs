using System.Globalization;
using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// One parsed inline tag "&lt;t=kind,bundle,asset&gt;" (a hyperlink: "&lt;t=4,link text,RRGGBB&gt;"): the markup that
/// replaces it in the displayed text, the size of its object and, after a mesh build, where that object goes. Bundle
/// and asset names must not contain spaces: the italic-digit setter turns spaces into no-break spaces first.
/// </summary>
public sealed class TagData
{
    /// <summary>The bundle that holds the tag templates.</summary>
    public const string TemplateBundle = "emoji_p";

    public const float EMOJI_SCALE = 1.5f;
    public const float BUTTON_SCALE = 2f;

    public TagType Type;
    public float posYOffset;
    public string assetName = "";
    public string abName = "";
    public int Length;
    public string PopulateText = "";
    public Vector3 StartPosition;
    public float Width;
    public float Height;
    public int Size;
    public bool IsTest;
    public bool Valid;
    public float iconscale;
    public int _startIndex;
    public List<Vector4>? _boundList;

    /// <summary>
    /// Parses the tag content (the text between "&lt;t=" and "&gt;") at font size <paramref name="size"/>. Fewer than
    /// three fields, a kind that is no number (with a warning) or an unknown kind give an empty display text.
    /// </summary>
    public TagData(string content, int size, float yOffset, float scale, bool isTest)
    {
        ArgumentNullException.ThrowIfNull(content);
        IsTest = isTest;
        var fields = content.Split(',');
        if (fields.Length < 3)
        {
            return;
        }

        if (int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kind))
        {
            Type = (TagType)kind;
        }
        else
        {
            Log.Warning("Inline tag kind is not a number: <t=" + content + ">");
        }

        Size = size;
        abName = fields[1];
        assetName = fields[2];
        posYOffset = yOffset;
        iconscale = scale;
        switch (Type)
        {
            case TagType.icon:
                PopulateText = Quad("<quad Size={0} Width={1}>", size, iconscale);
                Width = Height = iconscale * size;
                break;
            case TagType.emoji:
                PopulateText = Quad("<quad Size={0} Width={1}>", size, EMOJI_SCALE);
                Width = Height = size * EMOJI_SCALE;
                break;
            case TagType.button:
                PopulateText = Quad("<quad Size={0}, Width={1}>", size, BUTTON_SCALE);
                Width = BUTTON_SCALE * size;
                Height = size;
                break;
            case TagType.hyperlink:
                PopulateText = "<color=#" + assetName + ">" + abName + "</color>";
                break;
        }

        Length = PopulateText.Length;
    }

    /// <summary>Icons, emoji and buttons reserve a quad; a hyperlink shows its text.</summary>
    public bool UseQuad => Type != TagType.hyperlink;

    /// <summary>The hyperlink's rectangles (min x, min y, max x, max y), one per line; null until the first.</summary>
    public List<Vector4>? boundList => _boundList;

    public void SetStartIndex(int index) => _startIndex = index;

    /// <summary>The index just after the tag's markup in the displayed text.</summary>
    public int GetEndIndex() => _startIndex + Length;

    /// <summary>Stores the lower-left corner of the reserved room, lowered so the object sits on the text's baseline.</summary>
    public void SetStartPosition(float x, float y, float z) =>
        StartPosition = new Vector3(x, y - (posYOffset + (Height - Size) * 0.5f), z);

    public void SetValid(bool valid) => Valid = valid;

    public void AddBound(float minX, float minY, float maxX, float maxY) =>
        (_boundList ??= []).Add(new Vector4(minX, minY, maxX, maxY));

    public void ClearBound() => _boundList?.Clear();

    /// <summary>The name of the template of this kind in <see cref="TemplateBundle"/>; null for another kind.</summary>
    public string? TemplateName => Type switch
    {
        TagType.icon => "emoji_image",
        TagType.emoji => assetName,
        TagType.button => "emoji_button",
        TagType.hyperlink => "emoji_dummy",
        _ => null,
    };

    /// <summary>Creates the tag's object from its template as a child of <paramref name="parent"/>; null when none is available.</summary>
    public SceneObject? GetPrefabPath(SceneObject? parent) =>
        TemplateName is { } name ? GetAssets(TemplateBundle, name, parent) : null;

    /// <summary>Creates an object from any template of a loaded bundle as a child of <paramref name="parent"/>.</summary>
    public SceneObject? GetAssets(string? bundle, string? asset, SceneObject? parent) =>
        AssetBundleManager.LoadPrefab(bundle, asset, parent);

    /// <summary>An asset of an already loaded bundle.</summary>
    public Asset? GetAssets(string? bundle, string? asset) => AssetBundleManager.LoadAsset(bundle, asset);

    /// <summary>The picture of an icon or a button from the tag's own bundle; another kind is logged and gives nothing.</summary>
    public Asset? GetIconPath()
    {
        if (Type is TagType.icon or TagType.button)
        {
            return GetAssets(abName, assetName);
        }

        Log.Error("找不到类型:" + Type);
        return null;
    }

    private static string Quad(string format, int size, float width) =>
        string.Format(CultureInfo.InvariantCulture, format, size, width);
}
