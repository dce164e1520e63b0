using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Pack;

namespace Tolvo.TestKit.Chat;

/// <summary>
/// The chat panel fixture, packed by the packer from <see cref="ContentFolder"/> into a bundle of its own and
/// instantiated from it in the current world: an overlay canvas "chatpanel" with the <see cref="ChatManager"/>, its
/// emoji holder (frame animations "[01]" to "[04]" of 3, 2, 4 and 3 frames of 32 x 32 pixels) scaled to nothing,
/// and a 600 x 600 viewport centred on the screen whose content "list" has the <see cref="TableView"/> and its
/// template cell "chatitem": a bubble (<see cref="ChatImage"/>, 400 wide at most, padding 16/16/10/10, refitted after
/// every fixed step) holding a 24-point <see cref="ChatText"/>, named "bubble" and "text" in its <see cref="TableItem"/>.
/// </summary>
public sealed class ChatPanel : IDisposable
{
    public const string PanelAsset = "Assets/allres/chat/panel.prefab";

    /// <summary>
    /// The chat scripts' render handler: a cell already showing the line's text keeps it; otherwise the text's
    /// "emoji" children are destroyed, the text is set through the text helpers and the bubble, with the text in it,
    /// is deactivated and activated, so that the bubble is fitted to the new text before its first layout and the
    /// text is parsed and its emoji placed and registered.
    /// </summary>
    public const string RenderHandler = """
        UTableView.SetItemRender(list, function(cell, row, line)
          if UTableView.GetItem(cell, "text") == line.text then return end
          UTableView.SaveItem(cell, "text", line.text)
          local bubble = ZNode.FindChild(cell, "bubble")
          local text = ZNode.FindChild(bubble, "text")
          for i = ZNode.GetChildCount(text) - 1, 0, -1 do
            local child = ZNode.GetChild(text, i)
            if ZNode.GetName(child) == "emoji" then ZNode.DestroyImmediate(child) end
          end
          ZText.SetText(text, line.text, false)
          ZNode.SetActive(bubble, false)
          ZNode.SetActive(bubble, true)
        end)
        """;

    /// <summary>The emoji keys and the number of frames of each.</summary>
    public static readonly IReadOnlyDictionary<string, int> Emoji = new Dictionary<string, int>
    {
        ["[01]"] = 3,
        ["[02]"] = 2,
        ["[03]"] = 4,
        ["[04]"] = 3,
    };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolvo-chat-" + Guid.NewGuid().ToString("N"));

    public ChatPanel(Transform? parent = null)
    {
        BundleName = "chat" + Guid.NewGuid().ToString("N")[..8];
        var map = BundleMap.Parse($$"""
            { "bundles": [ { "name": "{{BundleName}}", "files": ["allres/chat"],
              "sprites": { "allres/chat/bubble.png": { "border": [8, 8, 8, 8] } } } ] }
            """);
        var packed = Packer.Pack(ContentFolder, map, _folder).Bundles.Single();
        Bundle = AssetBundle.LoadFromFile(Path.Combine(_folder, packed.FileName), 11)
            ?? throw new InvalidOperationException("the chat bundle did not load");
        var template = Bundle.LoadAsset<TemplateAsset>(PanelAsset) ?? throw new InvalidOperationException("no chat panel in the bundle");
        Root = template.Instantiate(parent) ?? throw new InvalidOperationException("the chat panel did not instantiate");
        Manager = Root.GetComponent<ChatManager>()!;
        View = Root.GetComponentInChildren<TableView>()!;
        Cell = View.tileItem!;
        Bubble = ((SceneObject)Cell.GetMono("bubble")!).GetComponent<ChatImage>()!;
        Text = Bubble.text as ChatText ?? throw new InvalidOperationException("the bubble holds no chat text");
    }

    /// <summary>The cell's text that shows the 0-based <paramref name="row"/> of the list; null when none does.</summary>
    public ChatText? TextOfRow(int row) =>
        View.SceneObject.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Where(c => !ReferenceEquals(c, Cell) && UTableView.GetIndex(View.SceneObject, c.SceneObject) == row)
            .Select(c => ((SceneObject)c.GetMono("text")!).GetComponent<ChatText>())
            .SingleOrDefault();

    /// <summary>The fixture's files in the source tree: a content folder for the packer.</summary>
    public static string ContentFolder => Path.Combine(RepoFiles.Root, "tests", "Tolvo.TestKit", "Chat", "Content");

    /// <summary>The bundle's name, unique to this fixture.</summary>
    public string BundleName { get; }

    public AssetBundle Bundle { get; }

    public SceneObject Root { get; }

    public ChatManager Manager { get; }

    public TableView View { get; }

    /// <summary>The list's template cell.</summary>
    public TableItem Cell { get; }

    /// <summary>The template cell's bubble.</summary>
    public ChatImage Bubble { get; }

    /// <summary>The template cell's text.</summary>
    public ChatText Text { get; }

    /// <summary>The frames of an emoji, from the holder's animation of that name.</summary>
    public Sprite?[] Frames(string key) =>
        Manager.emoje!.Transform.Find(key)!.SceneObject.GetComponent<ImageAnimation>()!.Sprites!;

    public void Dispose()
    {
        Bundle.Unload(true);
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
