using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>One emoji image that a <see cref="ChatManager"/> animates: its transform, its key and its current frame.</summary>
public sealed class ChatInfo
{
    /// <summary>The image's transform.</summary>
    public Transform? tra;

    /// <summary>The emoji key, the name of its frame set.</summary>
    public string key;

    /// <summary>The frame shown, from 0.</summary>
    public int ani_id;

    /// <summary>The image that shows the frames.</summary>
    public Image? ima;

    public ChatInfo(Transform? tra, string key, int ani_id, Image? ima)
    {
        this.tra = tra;
        this.key = key;
        this.ani_id = ani_id;
        this.ima = ima;
    }
}
