using System.Collections;
using System.Numerics;
using System.Text;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A chat line's text with animated emoji. When enabled it replaces each emoji key (four characters from "[" that
/// name a frame set of the bubble's <see cref="ChatManager"/>) by a one-em placeholder, then, once the text has been
/// laid out, puts an "emoji" image over each placeholder and registers it with the manager. A text that was parsed
/// holds no keys any more, so enabling it again adds nothing: to show a new line, destroy the "emoji" children, set
/// the text and enable the text again.
/// </summary>
public class ChatText : Text
{
    /// <summary>The placeholder of an emoji: the em quad, one font size wide.</summary>
    public static readonly char emSpace = '\u2001';

    /// <summary>The frame sets of the last manager used, by key.</summary>
    public static Dictionary<string, Sprite?[]>? _data;

    /// <summary>The triangle stream of the last mesh build (six vertices per character), kept while the text has emoji.</summary>
    [NonSerialized]
    public List<UiVertex> verts = [];

    /// <summary>The emoji of the parsed text.</summary>
    [NonSerialized]
    public List<ChatStruct> chats = [];

    /// <summary>The bubble holding the text; found among the parents on enable when not set.</summary>
    public ChatImage? chatima;

    // The manager and its frame sets as they were when the text was enabled, for the placement that follows.
    private ChatManager? _manager;
    private Dictionary<string, Sprite?[]>? _enabledData;

    /// <summary>
    /// <paramref name="text"/> with each emoji key replaced by <see cref="emSpace"/>; <see cref="chats"/> gets the
    /// placeholders' indices in the result and their keys. Keys are looked up in <see cref="_data"/>.
    /// </summary>
    public string ParserText(string? text)
    {
        chats.Clear();
        text ??= "";
        var data = _data;
        if (data is null || data.Count == 0 || !text.Contains('[', StringComparison.Ordinal))
        {
            return text;
        }

        var spans = data.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup);
        StringBuilder? parsed = null;
        var copied = 0;
        for (var i = 0; i + 4 <= text.Length; i++)
        {
            if (text[i] != '[')
            {
                continue;
            }

            string? key;
            if (spans)
            {
                if (!lookup.TryGetValue(text.AsSpan(i, 4), out key, out _))
                {
                    continue;
                }
            }
            else if (!data.ContainsKey(key = text.Substring(i, 4)))
            {
                continue;
            }

            parsed ??= new StringBuilder(text.Length);
            parsed.Append(text, copied, i - copied);
            chats.Add(new ChatStruct(parsed.Length, key));
            parsed.Append(emSpace);
            i += 3;
            copied = i + 1;
        }

        if (parsed is null)
        {
            return text;
        }

        parsed.Append(text, copied, text.Length - copied);
        return parsed.ToString();
    }

    /// <summary>
    /// Waits for the text's first laid-out vertices, then puts an "emoji" image over each placeholder (its first
    /// vertex plus half and a quarter of the font size) and registers it with the manager.
    /// </summary>
    public IEnumerator ShowEmoji()
    {
        var manager = _manager;
        var data = _enabledData;
        do
        {
            yield return null;
        }
        while (CachedTextGenerator.Vertices.Count == 0);

        if (chats.Count > 0 && verts.Count > 0 && EngineObject.IsAlive(manager) && data is not null)
        {
            var fontSize = FontSize;
            var size = manager!.emojeSize * fontSize;
            foreach (var chat in chats)
            {
                var obj = new SceneObject("emoji", SceneObject.Player);
                var rect = obj.AddComponent<RectTransform>()!;
                rect.SetParent(Transform, false);
                var image = obj.AddComponent<Image>()!;
                image.RaycastTarget = false;
                rect.LocalScale = new Vector3(1.3f, 1.3f, 1f);
                obj.SetActive(true);
                rect.SizeDelta = new Vector2(size, size);
                var k = chat.posIndex * 6;
                rect.LocalPosition = k < verts.Count
                    ? new Vector3(verts[k].Position.X + (fontSize / 2), verts[k].Position.Y + (fontSize / 4), 0f)
                    : Vector3.Zero;
                image.Sprite = data.TryGetValue(chat.des, out var frames) && frames.Length > 0 ? frames[0] : null;
                manager.chatall.Add(new ChatInfo(rect, chat.des, 0, image));
            }
        }

        verts.Clear();
    }

    /// <summary>Sets every direct child active or inactive as the text's own object is.</summary>
    public void ObjActive()
    {
        var active = SceneObject.ActiveSelf;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i)!.SceneObject.SetActive(active);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!EngineObject.IsAlive(chatima))
        {
            chatima = GetComponentInParent<ChatImage>();
        }

        if (chatima is null)
        {
            return;
        }

        var manager = chatima.chatMgr;
        if (!EngineObject.IsAlive(manager) || manager!.alldata is null)
        {
            Log.Warning($"ChatText '{Name}': the bubble '{chatima.Name}' has no chat manager with emoji; the text shows no emoji");
            return;
        }

        manager.GetData();
        _data = manager.alldata;
        _manager = manager;
        _enabledData = manager.alldata;
        text = ParserText(text);
        SetVerticesDirty();
        StartRoutine(ShowEmoji());
        ObjActive();
    }

    /// <summary>The text's own mesh; while the text has emoji its triangle stream is kept in <see cref="verts"/>.</summary>
    protected override void PopulateMesh(MeshBuilder mesh)
    {
        base.PopulateMesh(mesh);
        if (chats.Count > 0)
        {
            mesh.GetTriangleStream(verts);
        }
    }
}
