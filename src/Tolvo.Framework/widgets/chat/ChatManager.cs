using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// One per chat panel: gathers the emoji frame sets once from the frame animations under <see cref="emoje"/>, keyed
/// by their object names, and steps every registered emoji image together, one frame per 1/<see cref="animationSpeed"/>
/// seconds of game time. Entries whose image was destroyed are dropped on the next step.
/// </summary>
public class ChatManager : Behaviour
{
    /// <summary>The emoji images being animated, in registration order.</summary>
    [NonSerialized]
    public List<ChatInfo> chatall = [];

    /// <summary>When set nothing is animated.</summary>
    public bool isStatic;

    /// <summary>Emoji size as a multiple of the chat text's font size.</summary>
    public float emojeSize = 1f;

    /// <summary>Frame steps per second of game time.</summary>
    public float animationSpeed = 5f;

    private float _animationTime;

    // The frame sets have not been gathered yet.
    private bool isawake = true;

    /// <summary>The emoji holder: each frame animation under it is one emoji, named by its key.</summary>
    public SceneObject? emoje;

    /// <summary>The frame set of each emoji key.</summary>
    [NonSerialized]
    public Dictionary<string, Sprite?[]>? alldata = new(StringComparer.Ordinal);

    /// <summary>Gathers the frame sets of the holder's active frame animations (the holder's own included), once.</summary>
    public void GetData()
    {
        if (!isawake)
        {
            return;
        }

        isawake = false;
        if (!EngineObject.IsAlive(emoje) || alldata is null)
        {
            return;
        }

        foreach (var animation in emoje!.GetComponentsInChildren<ImageAnimation>(includeInactive: true))
        {
            if (!IsActive(animation.SceneObject))
            {
                continue;
            }

            var key = animation.SceneObject.Name;
            if (alldata.ContainsKey(key))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "emoji already have,key: {0}", key));
                continue;
            }

            alldata.Add(key, animation.Sprites ?? []);
        }
    }

    /// <summary>
    /// One animation pass once a step's worth of game time has built up: every entry advances to its next frame, in
    /// order; an entry whose image was destroyed is removed, and an image on an inactive object ends the pass.
    /// </summary>
    public void UpdateImage()
    {
        _animationTime += SceneObject.Player.Time.DeltaTime * animationSpeed;
        if (_animationTime < 1f || chatall.Count == 0)
        {
            return;
        }

        var data = alldata;
        for (var i = 0; i < chatall.Count; i++)
        {
            var info = chatall[i];
            if (!EngineObject.IsAlive(info.ima))
            {
                chatall.RemoveAt(i--);
                continue;
            }

            if (data is null || !data.TryGetValue(info.key, out var frames))
            {
                continue;
            }

            if (!info.ima!.SceneObject.ActiveSelf)
            {
                break;
            }

            if (frames.Length == 0)
            {
                continue;
            }

            info.ani_id = info.ani_id + 1 >= frames.Length ? 0 : info.ani_id + 1;
            info.ima.Sprite = frames[info.ani_id];
        }

        _animationTime = 0f;
    }

    protected override void OnEnable() => GetData();

    // Active by its own flag and its parents': what the hierarchy will say once an activation in progress reaches
    // the object (a copy is activated from its root down, so the holder's children are not active yet while the
    // manager above them is enabled).
    private static bool IsActive(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (!o.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    protected override void Update()
    {
        if (!isStatic)
        {
            UpdateImage();
        }
    }
}
