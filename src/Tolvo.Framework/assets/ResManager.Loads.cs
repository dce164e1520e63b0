using System.Collections;
using System.Runtime.CompilerServices;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;

/// <summary>Puts fetched or loaded pictures on a scene object's picture-showing component, and fetches texts for the scripts.</summary>
public partial class ResManager
{
    /// <summary>Textures made for one placement (server pictures, local files), per component that shows them; replaced ones are destroyed.</summary>
    private static readonly ConditionalWeakTable<Component, Texture2D> Fetched = new();

    /// <summary>Fetches a picture and places it on <paramref name="tobj"/>; the callback gets 1 when it was placed, else 0.</summary>
    public static void LoadServerSprite(SceneObject? tobj, string url, Action<int>? callback = null)
    {
        if (!PathTool.ScriptMayFetch(url, "ResManager.LoadServerSprite"))
        {
            try
            {
                callback?.Invoke(0);
            }
            finally
            {
                ScriptCallbacks.Release(callback);
            }
        }
        else if (mIns is not { } ins || ins.StartRoutine(ins.StartLoadSprite(tobj, url, callback)) is null)
        {
            Log.Error("ResManager is not running: " + url);
            try
            {
                callback?.Invoke(0);
            }
            finally
            {
                ScriptCallbacks.Release(callback);
            }
        }
    }

    /// <summary>Places a sprite or a texture on the object's image, raw image or sprite renderer (the first of these it has); 1 when placed, else 0.</summary>
    public static int LoadLocalSprite(SceneObject? tobj, Asset? asset) => Place(tobj, asset, out _);

    /// <summary>Fetches a text and hands it to the Lua function (the empty text on failure), then releases the function.</summary>
    public static void LoadWWWText(string filepath, LuaFunction? tfunc)
    {
        if (!PathTool.ScriptMayFetch(filepath, "ResManager.LoadWWWText"))
        {
            if (tfunc is not null)
            {
                try
                {
                    tfunc.Call("");
                }
                finally
                {
                    tfunc.Dispose();
                }
            }
        }
        else if (mIns is not { } ins || ins.StartRoutine(ins.DoGetWWWFileText(filepath, tfunc)) is null)
        {
            Log.Error("ResManager is not running: " + filepath);
            tfunc?.Dispose();
        }
    }

    public IEnumerator StartLoadSprite(SceneObject? tobj, string url, Action<int>? callback)
    {
        var flag = 0;
        var request = WebRequest.GetTexture(url);
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error) && request.Texture is { } texture)
            {
                flag = PlaceOwned(tobj, texture);
            }
        }
        finally
        {
            request.Dispose();
        }

        try
        {
            callback?.Invoke(flag);
        }
        finally
        {
            ScriptCallbacks.Release(callback);
        }
    }

    public IEnumerator DoGetWWWFileText(string filepath, LuaFunction? tfunc)
    {
        var text = "";
        var request = WebRequest.Get(filepath);
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error))
            {
                text = request.Text;
            }

            request.Dispose();
            if (tfunc is not null)
            {
                var f = tfunc;
                tfunc = null;
                try
                {
                    f.Call(text);
                }
                finally
                {
                    f.Dispose();
                }
            }
        }
        finally
        {
            request.Dispose();
            tfunc?.Dispose();
        }
    }

    protected override void Start()
    {
    }

    /// <summary>
    /// Places a texture made for this one placement (fetched or decoded); the one it replaces on the same component is
    /// destroyed, and one that could not be placed is destroyed at once. 1 when placed, else 0.
    /// </summary>
    internal static int PlaceOwned(SceneObject? tobj, Texture2D texture)
    {
        var flag = Place(tobj, texture, out var shown);
        if (shown is null)
        {
            EngineObject.DestroyImmediate(texture);
            return flag;
        }

        if (Fetched.TryGetValue(shown, out var old) && !ReferenceEquals(old, texture))
        {
            EngineObject.DestroyImmediate(old);
        }

        Fetched.AddOrUpdate(shown, texture);
        return flag;
    }

    private static int Place(SceneObject? tobj, Asset? asset, out Component? shown)
    {
        shown = null;
        if (tobj is not { IsDestroyed: false } || asset is not { IsDestroyed: false })
        {
            return 0;
        }

        switch (asset)
        {
            case Sprite sprite:
                if (tobj.GetComponent<Image>() is { IsDestroyed: false } image)
                {
                    image.Sprite = sprite;
                    shown = image;
                }
                else if (tobj.GetComponent<RawImage>() is { IsDestroyed: false } raw)
                {
                    raw.Texture = sprite.Texture;
                    shown = raw;
                }
                else if (tobj.GetComponent<SpriteRenderer>() is { IsDestroyed: false } spriteRenderer)
                {
                    spriteRenderer.Sprite = sprite;
                    shown = spriteRenderer;
                }

                break;
            case Texture2D texture:
                if (tobj.GetComponent<Image>() is { IsDestroyed: false } image2)
                {
                    image2.Sprite = Sprite.FromTexture(texture);
                    shown = image2;
                }
                else if (tobj.GetComponent<RawImage>() is { IsDestroyed: false } raw2)
                {
                    raw2.Texture = texture;
                    shown = raw2;
                }
                else if (tobj.GetComponent<SpriteRenderer>() is { IsDestroyed: false } spriteRenderer2)
                {
                    spriteRenderer2.Sprite = Sprite.FromTexture(texture);
                    shown = spriteRenderer2;
                }

                break;
        }

        return shown is null ? 0 : 1;
    }
}
