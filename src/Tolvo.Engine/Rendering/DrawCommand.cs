using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A drawing call seen by <see cref="RecordingGraphicsDevice"/>.</summary>
public abstract record DrawCommand;

/// <summary>The drawable was cleared to a colour.</summary>
public sealed record ClearCommand(Color Color) : DrawCommand;

/// <summary>A line of text with its top-left corner in immediate-mode coordinates (pixels from the top-left).</summary>
public sealed record TextCommand(string Text, Vector2 TopLeft, int FontSize, Color Color) : DrawCommand;

/// <summary>Drawing moved to a render target (null: the frame), with another target's depth when <see cref="DepthTarget"/> is set.</summary>
public sealed record TargetCommand(RenderTarget? Target, RenderTarget? DepthTarget = null) : DrawCommand;

/// <summary>A camera cleared depth and stencil of a target (null: the frame), and its colour when <see cref="ClearedColor"/>.</summary>
public sealed record TargetClearCommand(RenderTarget? Target, bool ClearedColor, Color Color) : DrawCommand;

/// <summary>
/// One pass of one material drawing one sub-mesh into a target (null: the frame), with a copy of the property
/// values uploaded for it (textures under their names, their scale and offset under "&lt;name&gt;_ST"; a texture that
/// binds the default is null; global textures the shader does not declare under their names; the engine uniforms
/// "fogColor", "fogParams", "lightmapTexture", "lightmapScaleOffset", "lightmapEnabled", and for a projector's draw
/// "matProjector" and "matProjectorClip"). <see cref="DepthTarget"/> is the target whose depth it drew with, when not
/// <see cref="Target"/>'s own.
/// </summary>
public sealed record MeshDrawCommand(Camera? Camera, Renderer? Renderer, Mesh Mesh, int SubMesh, Material Material, int Pass,
    RenderTarget? Target, IReadOnlyDictionary<string, object?> Values, System.Numerics.Matrix4x4 Model, RenderTarget? DepthTarget = null)
    : DrawCommand;

/// <summary>
/// A texture (or a target's depth, <see cref="Buffer"/>) copied over a target (null: the frame), through a material's
/// passes (all: −1) when <see cref="Material"/> is set, with the values it uploaded.
/// </summary>
public sealed record CopyCommand(Texture Source, RenderTarget? Destination, Material? Material = null, int Pass = -1,
    RenderBufferKind Buffer = RenderBufferKind.Color, IReadOnlyDictionary<string, object?>? Values = null) : DrawCommand;

/// <summary>Pixels read back from a target (null: the frame).</summary>
public sealed record ReadCommand(RenderTarget? Source, int X, int Y, int Width, int Height) : DrawCommand;
