namespace Tolvo.Engine;

/// <summary>
/// Copies a camera runs at one stage of its draw (<see cref="Camera.AddCommands"/>), in the order they were added. A
/// copy's source may be a texture or a buffer of a target: a target's <see cref="RenderTarget.DepthBuffer"/> is
/// written into the destination's colour by a built-in shader (0 at the near plane to 1 at the far plane, in every
/// channel, alpha 1). After the list the camera draws on into its own target.
/// </summary>
public sealed class CommandList
{
    private readonly List<Command> _commands = [];

    public CommandList(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    /// <summary>Commands held now.</summary>
    public int Count => _commands.Count;

    /// <summary>Copies a texture over the whole of <paramref name="destination"/> (none: the screen).</summary>
    public void Copy(Texture source, RenderTarget? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        _commands.Add(new Command(source, RenderBufferKind.Color, destination));
    }

    /// <summary>Copies a target's colour or depth into the colour of <paramref name="destination"/> (its target; none: the screen).</summary>
    public void Copy(RenderBuffer source, RenderBuffer destination)
    {
        if (destination.Kind != RenderBufferKind.Color)
        {
            Log.Error($"command list '{Name}': a copy writes a colour buffer, not a depth buffer; the copy is left out");
            return;
        }

        Copy(source, destination.Target);
    }

    /// <summary>Copies a target's colour or depth into <paramref name="destination"/> (none: the screen).</summary>
    public void Copy(RenderBuffer source, RenderTarget? destination)
    {
        if (source.Target is null)
        {
            Log.Error($"command list '{Name}': a copy from a buffer of no target is left out");
            return;
        }

        _commands.Add(new Command(source.Target, source.Kind, destination));
    }

    /// <summary>Removes every command.</summary>
    public void Clear() => _commands.Clear();

    /// <summary>Frees what the list holds: it runs nothing until commands are added again.</summary>
    public void Release() => _commands.Clear();

    internal void Run(SceneRendering world)
    {
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            world.CopyTexture(c.Source, c.Buffer == RenderBufferKind.Depth, c.Destination, null, -1);
        }
    }

    private readonly record struct Command(Texture Source, RenderBufferKind Buffer, RenderTarget? Destination);
}
