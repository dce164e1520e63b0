using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A drawing call seen by <see cref="RecordingGraphicsDevice"/>.</summary>
public abstract record DrawCommand;

/// <summary>The drawable was cleared to a colour.</summary>
public sealed record ClearCommand(Color Color) : DrawCommand;

/// <summary>A line of text with its top-left corner in immediate-mode coordinates (pixels from the top-left).</summary>
public sealed record TextCommand(string Text, Vector2 TopLeft, int FontSize, Color Color) : DrawCommand;

/// <summary>Drawing moved to a render target (null: the frame).</summary>
public sealed record TargetCommand(RenderTarget? Target) : DrawCommand;

/// <summary>A camera cleared depth and stencil of a target (null: the frame), and its colour when <see cref="ClearedColor"/>.</summary>
public sealed record TargetClearCommand(RenderTarget? Target, bool ClearedColor, Color Color) : DrawCommand;

/// <summary>
/// One pass of one material drawing one sub-mesh into a target (null: the frame), with a copy of the property
/// values uploaded for it (textures under their names, their scale and offset under "&lt;name&gt;_ST"; a texture that
/// binds the default is null).
/// </summary>
public sealed record MeshDrawCommand(Camera? Camera, Renderer? Renderer, Mesh Mesh, int SubMesh, Material Material, int Pass,
    RenderTarget? Target, IReadOnlyDictionary<string, object?> Values, System.Numerics.Matrix4x4 Model) : DrawCommand;

/// <summary>A texture copied over a target (null: the frame).</summary>
public sealed record CopyCommand(Texture Source, RenderTarget? Destination) : DrawCommand;

/// <summary>Pixels read back from a target (null: the frame).</summary>
public sealed record ReadCommand(RenderTarget? Source, int X, int Y, int Width, int Height) : DrawCommand;
