namespace Tolvo.Engine;

/// <summary>What the current world's graphics device can do.</summary>
public static class GraphicsCaps
{
    /// <summary>Whether render targets can be made in <paramref name="format"/> (an override of the world first).</summary>
    public static bool SupportsTargetFormat(RenderTargetFormat format) => SupportsTargetFormat(Player.Current, format);

    /// <summary>Makes the current world answer <paramref name="supported"/> for <paramref name="format"/>; null: ask the device again.</summary>
    public static void OverrideTargetFormat(RenderTargetFormat format, bool? supported)
    {
        var overrides = SceneRendering.For(Player.Current).FormatOverrides;
        if (supported is { } s)
        {
            overrides[format] = s;
        }
        else
        {
            overrides.Remove(format);
        }
    }

    internal static bool SupportsTargetFormat(Player player, RenderTargetFormat format)
    {
        if (SceneRendering.For(player).FormatOverrides.TryGetValue(format, out var s))
        {
            return s;
        }

        return player.Device is ISceneDevice device && device.SupportsTargetFormat(format);
    }
}
