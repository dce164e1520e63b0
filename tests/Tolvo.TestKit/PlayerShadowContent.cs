using System.Numerics;
using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.TestKit;

/// <summary>
/// The game's character-shadow content, as it ships: bundle "playershadow" with the shaders "Custom/PlayerShadow" and
/// "Custom/PlayerShadow-hit", the material "playershadow" and the material-group template "shadowmat".
/// </summary>
public static class PlayerShadowContent
{
    public const string Bundle = "playershadow";
    public const string Template = "shadowmat";
    public const string Material = "playershadow";

    /// <summary>Packs the bundle, with the game's own bundle map entry, into the current world's packaged bundle folder.</summary>
    public static void Pack()
    {
        var map = BundleMap.Load(Path.Combine(GameFiles.ContentFolder, "bundles.json"));
        map.Bundles.RemoveAll(b => b.Name != Bundle);
        Packer.Pack(Path.Combine(GameFiles.ContentFolder, "base"), map, PathTool.GetLoadABPackPath());
    }

    /// <summary>
    /// Packs and loads the bundle and adds the template's group under <paramref name="tag"/>, registering both
    /// shaders; puts the bundle and shader managers on "Kernel" first when they are missing.
    /// </summary>
    public static void Load(int tag = 2)
    {
        ManagerCenter.AddManager<AssetBundleManager>();
        ManagerCenter.AddManager<ShaderManager>();
        Pack();
        AssetBundleManager.LoadSyncAssetBundles([Bundle]);
        ShaderManager.AddMat(tag, Bundle, Template);
    }

    /// <summary>A light object whose forward direction is <paramref name="forward"/> (anything but straight back).</summary>
    public static SceneObject Light(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var axis = Vector3.Cross(Vector3.UnitZ, f);
        var light = new SceneObject("light");
        if (axis.LengthSquared() > 1e-12f)
        {
            light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(f.Z, -1f, 1f)));
        }

        return light;
    }
}
