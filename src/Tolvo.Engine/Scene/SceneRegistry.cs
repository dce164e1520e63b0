namespace Tolvo.Engine;

/// <summary>Scenes built by code; index 0 is the first scene. Loading happens at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly Player _player;
    private readonly List<(string Name, Action<Player> Build)> _scenes = [];
    private int _pending = -1;

    internal SceneRegistry(Player player) => _player = player;

    public int Count => _scenes.Count;

    /// <summary>Index of the scene loaded last; -1 before any.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName => ActiveIndex >= 0 ? _scenes[ActiveIndex].Name : "";

    /// <summary>Raised after a scene was built by a load.</summary>
    public event Action<int>? Loaded;

    public int Register(string name, Action<Player> build)
    {
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    /// <summary>Asks for a scene load at the end of this frame: every object not kept is destroyed, then it is built.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Error($"Scene with build index {index} couldn't be loaded");
            return;
        }

        _pending = index;
    }

    /// <summary>Asks for the load of the scene registered under <paramref name="name"/>; see <see cref="LoadScene(int)"/>.</summary>
    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }

        LoadScene(index);
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    /// <summary>True while a load asked for this frame waits for the end of the frame.</summary>
    public bool IsLoadPending => _pending >= 0;

    /// <summary>Builds a scene at once without destroying anything (the host's first scene).</summary>
    public void LoadFirst(int index = 0)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Error($"Scene with build index {index} couldn't be loaded");
            return;
        }

        ActiveIndex = index;
        try
        {
            _scenes[index].Build(_player);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{_scenes[index].Name}'");
        }

        try
        {
            Loaded?.Invoke(index);
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene loaded handler");
        }
    }

    internal void RunPendingLoad()
    {
        if (_pending < 0)
        {
            return;
        }

        var index = _pending;
        _pending = -1;
        foreach (var root in _player.Roots.ToArray())
        {
            if (!root.IsDestroyed && !root.KeepsTree())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        LoadFirst(index);
    }
}
