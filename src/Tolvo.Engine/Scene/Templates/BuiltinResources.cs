namespace Tolvo.Engine;

/// <summary>Static front of the current player's built-in resource store.</summary>
public static class BuiltinResources
{
    /// <summary>The folder of the store; see <see cref="BuiltinResourceStore.Root"/>.</summary>
    public static string? Root
    {
        get => Player.Current.Resources.Root;
        set => Player.Current.Resources.Root = value;
    }

    /// <summary>The template stored at <paramref name="path"/>, or null.</summary>
    public static Template? LoadTemplate(string? path) => Player.Current.Resources.LoadTemplate(path);
}
