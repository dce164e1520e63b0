using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over interface images: pictures from bundles, local files and servers, colour, fill,
/// pointer hits and the radar chart's values. Target first; a nil or destroyed object, or one without an image,
/// is missing and the call does nothing (<see cref="SetSprite"/> gives false). Colours are colour integers
/// 0xRRGGBBAA.
/// </summary>
public static class ZImage
{
    /// <summary>Adds an image to an object that has none.</summary>
    public static void AddComponent(SceneObject? go)
    {
        if (ZNode.IsValid(go) && go!.GetComponent<Image>() is null)
        {
            go.AddComponent<Image>();
        }
    }

    /// <summary>
    /// Loads the asset from its cached bundle and places it (a sprite or a texture) on the object's image or raw image;
    /// true when it was placed. Nil names load nothing.
    /// </summary>
    public static bool SetSprite(SceneObject? temobj, string? abName, string? assetName)
    {
        if (!ZNode.IsValid(temobj) || abName is null || assetName is null)
        {
            return false;
        }

        return AssetBundleManager.LoadAsset(abName, assetName) is { } asset && ResManager.LoadLocalSprite(temobj, asset) == 1;
    }

    /// <summary>
    /// Loads the asset asynchronously, whether or not the target is there; at completion places it on the object at
    /// <paramref name="path"/> from the target (resolved then), and calls the callback with the asset or nil.
    /// </summary>
    public static void SetAsyncSprite(Action<Asset?>? callback, SceneObject? temobj, string? path, string? abName, string? assetName)
    {
        const string member = nameof(ZImage) + "." + nameof(SetAsyncSprite);
        var load = AssetManager.AssetBundleLoadOperation.mIns.LoadAsyncAsset(
            asset =>
            {
                if (ZNode.FindChild(temobj, path) is { } target)
                {
                    ResManager.LoadLocalSprite(target, asset);
                }

                ScriptCallbacks.CallOnce(callback, asset, member);
            },
            abName,
            assetName);
        if (AssetBundleManager.Run(load) is null)
        {
            // No bundle manager to run the load: the callback still hears that nothing came.
            ScriptCallbacks.CallOnce(callback, null, member);
        }
    }

    public static void SetChildSprite(SceneObject? temobj, string? path, string? abName, string? assetName) =>
        SetSprite(ZNode.FindChild(temobj, path), abName, assetName);

    public static void SetColor(SceneObject? temobj, long color)
    {
        if (ImageOf(temobj) is { } image)
        {
            image.Color = ColorInt.ToColor(color);
        }
    }

    /// <summary>Sets the colour of every image of the object and its descendants that are active in the hierarchy.</summary>
    public static void SetChildrenColor(SceneObject? temobj, long color)
    {
        if (!ZNode.IsValid(temobj))
        {
            return;
        }

        var value = ColorInt.ToColor(color);
        foreach (var image in temobj!.GetComponentsInChildren<Image>())
        {
            if (ImageOf(image.SceneObject) is { } first)
            {
                first.Color = value;
            }
        }
    }

    /// <summary>Sets the alpha of the image's colour and keeps its red, green and blue.</summary>
    public static void SetAlpha(SceneObject? temobj, float alpha)
    {
        if (ImageOf(temobj) is { } image)
        {
            image.Color = image.Color with { A = alpha };
        }
    }

    /// <summary>Sizes the image's rectangle to its sprite's pixel size.</summary>
    public static void SetNativeSize(SceneObject? temobj) => ImageOf(temobj)?.SetNativeSize();

    public static void SetImageFillAmount(SceneObject? temobj, float fillAmount)
    {
        if (ImageOf(temobj) is { } image)
        {
            image.FillAmount = fillAmount;
        }
    }

    public static void SetRaycast(SceneObject? temobj, bool braycast)
    {
        if (ImageOf(temobj) is { } image)
        {
            image.RaycastTarget = braycast;
        }
    }

    /// <summary>Enables or disables the image; the object stays active.</summary>
    public static void SetEnable(SceneObject? temobj, bool enable)
    {
        if (ImageOf(temobj) is { } image)
        {
            image.Enabled = enable;
        }
    }

    /// <summary>
    /// Decodes the picture file (PNG or JPEG) into a new texture and places it on the object at <paramref name="path"/>
    /// from the target. Nothing when the file does not exist; bytes that do not decode place a 1 × 1 texture.
    /// </summary>
    public static void LoadLocalImage(SceneObject? temobj, string? path, string? strfile)
    {
        if (!ZNode.IsValid(temobj) || !PathTool.ScriptMay(strfile, FileAccess.Read, nameof(ZImage) + "." + nameof(LoadLocalImage))
            || !FileTool.Exists(strfile) || FileTool.ReadAllBytes(strfile) is not { } bytes)
        {
            return;
        }

        // Bytes that do not decode leave the texture at 1 x 1, so a reused cell never keeps an earlier picture.
        var texture = new Texture2D(1, 1) { Name = Path.GetFileName(strfile!) };
        texture.LoadImage(bytes);
        ResManager.PlaceOwned(ZNode.FindChild(temobj, path), texture);
    }

    /// <summary>
    /// Fetches the picture at <paramref name="url"/> onto the object; the callback runs when the fetch ends, whatever
    /// its outcome, and at once (with nothing fetched) when the target is missing.
    /// </summary>
    public static void SetServerImage(SceneObject? temobj, string? url, Action? callback)
    {
        const string member = nameof(ZImage) + "." + nameof(SetServerImage);
        if (!ZNode.IsValid(temobj) || string.IsNullOrEmpty(url) || !PathTool.ScriptMayFetch(url, member))
        {
            ScriptCallbacks.CallOnce(callback, member);
            return;
        }

        ResManager.LoadServerSprite(temobj, url, _ => ScriptCallbacks.CallOnce(callback, member));
    }

    /// <summary>Sets the radar chart's maximum; it counts from the chart's next redraw.</summary>
    public static void SetRadarMapMaxValue(SceneObject? temobj, float _maxValue)
    {
        if (RadarOf(temobj) is { } radar)
        {
            radar._MaxValue = _maxValue;
        }
    }

    /// <summary>Replaces the radar chart's values and redraws it; nothing for nil values.</summary>
    public static void SetRadarMapProps(SceneObject? temobj, float[]? _props)
    {
        if (_props is not null && RadarOf(temobj) is { } radar)
        {
            radar.SetPropsVlaue(_props);
        }
    }

    private static Image? ImageOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Image>() is { IsDestroyed: false } image ? image : null;

    private static RadarMap? RadarOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<RadarMap>() is { IsDestroyed: false } radar ? radar : null;
}
