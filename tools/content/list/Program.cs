using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using static Tolvo.Content.List.Shapes;

namespace Tolvo.Content.List;

/// <summary>
/// Writes the list room's bundle folder: its pictures and the template "list" (a 1280 x 720 page). The template is
/// built from live objects and captured, so every field is written as the engine reads it back.
/// Usage: dotnet run -c Release [content folder]; by default the game's "allres/roomlist".
/// </summary>
internal static class Program
{
    private const string AssetFolder = "Assets/allres/roomlist/";

    public static int Main(string[] args)
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", ".."));
        var folder = args.Length > 0 ? args[0] : Path.Combine(root, "src", "Tolvo.Game", "Content", "base", "allres", "roomlist");
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost();
        var sprites = new SpriteNames();
        host.Player.AssetReferences = sprites;
        foreach (var (name, picture) in Art.All())
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), picture.Png());
            sprites.Add(name, picture);
        }

        var page = Page.Build(sprites);
        File.WriteAllText(Path.Combine(folder, "list.prefab"), Template.Capture(page).ToJson() + "\n");
        Console.WriteLine($"wrote {folder}");
        return 0;
    }
}

/// <summary>The pictures as sprites, named for the template by their path in the bundle.</summary>
internal sealed class SpriteNames : IAssetReferenceResolver
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public Sprite this[string name] => _byName[name];

    public void Add(string name, Picture picture)
    {
        var texture = new Texture2D(picture.Width, picture.Height, picture.Pixels) { Name = name };
        _byName[name] = Sprite.FromTexture(texture);
    }

    public EngineObject? Resolve(string bundle, string path, Type type) => null;

    public bool TryGetReference(EngineObject asset, out string bundle, out string path)
    {
        bundle = "";
        path = "";
        foreach (var (name, sprite) in _byName)
        {
            if (ReferenceEquals(sprite, asset))
            {
                path = "Assets/allres/roomlist/" + name + ".png";
                return true;
            }
        }

        return false;
    }
}
