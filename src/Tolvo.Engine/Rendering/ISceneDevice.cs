using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A graphics device that draws the 3D scene (beside <see cref="UI.IUiRenderer"/> for the interface): the cameras
/// select a target, clear it and draw meshes with materials; captures read pixels back. Calls come from the main
/// thread; drawing onto the screen happens only inside a frame.
/// </summary>
public interface ISceneDevice
{
    /// <summary>Draws from now on into <paramref name="target"/> (made when it is not yet); null: the frame.</summary>
    void SetTarget(RenderTarget? target);

    /// <summary>
    /// Draws from now on into the colour of <paramref name="color"/> with the depth of <paramref name="depth"/> (each
    /// made when it is not yet), through one framebuffer per pair, kept until either target is released.
    /// </summary>
    void SetTargetBuffers(RenderTarget color, RenderTarget depth);

    /// <summary>The target drawn into now (its colour); null: the frame.</summary>
    RenderTarget? CurrentTarget { get; }

    /// <summary>The target whose depth is drawn with now when it is not <see cref="CurrentTarget"/>'s own; else null.</summary>
    RenderTarget? CurrentDepthTarget { get; }

    /// <summary>Clears depth and stencil of the current target, and its colour to <paramref name="color"/> when <paramref name="clearColor"/>.</summary>
    void ClearTarget(bool clearColor, Color color);

    /// <summary>Draws one sub-mesh with one pass of a material into the current target.</summary>
    void DrawMesh(in MeshDraw draw);

    /// <summary>
    /// Copies a texture (or a target's depth) over the whole of a target or the frame, plainly or through a material;
    /// the current target stays as it was.
    /// </summary>
    void Copy(in TextureCopy copy);

    /// <summary>
    /// Reads a block of pixels (from the lower-left corner) of <paramref name="source"/> (null: the frame drawn so far,
    /// or the finished frame after the render phase) into <paramref name="into"/>, rows from the bottom.
    /// </summary>
    bool ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<Color32> into);

    /// <summary>Makes the GPU copy of a target now (a stand-in format where the asked one is missing).</summary>
    void CreateTarget(RenderTarget target, bool formatSupported);

    void ReleaseTarget(RenderTarget target);

    bool SupportsTargetFormat(RenderTargetFormat format);
}

/// <summary>One draw of one sub-mesh with one pass of a material, with the camera's matrices (row vectors).</summary>
public readonly struct MeshDraw
{
    public Camera? Camera { get; init; }

    public Renderer? Renderer { get; init; }

    public required Mesh Mesh { get; init; }

    public int SubMesh { get; init; }

    public required Material Material { get; init; }

    public int Pass { get; init; }

    public Matrix4x4 Model { get; init; }

    public Matrix4x4 View { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Vector3 CameraPosition { get; init; }

    /// <summary>Replaces the material's main texture for this draw (a sprite's picture); null: the material's.</summary>
    public Texture? MainTexture { get; init; }

    /// <summary>The colour lightmap of the renderer's slot (uniform <c>lightmapTexture</c>); null: not lightmapped.</summary>
    public Texture? Lightmap { get; init; }

    /// <summary>The renderer's lightmap scale (x, y) and offset (z, w) (uniform <c>lightmapScaleOffset</c>).</summary>
    public Vector4 LightmapScaleOffset { get; init; }

    /// <summary>Whether this is a projector's draw, with <see cref="ProjectorMatrix"/> and <see cref="ProjectorClipMatrix"/>.</summary>
    public bool Projected { get; init; }

    /// <summary>Object space to the projector's texture space (uniform <c>matProjector</c>).</summary>
    public Matrix4x4 ProjectorMatrix { get; init; }

    /// <summary>Object space to the distance through the projector's frustum (uniform <c>matProjectorClip</c>).</summary>
    public Matrix4x4 ProjectorClipMatrix { get; init; }

    /// <summary>The world's global textures and fog.</summary>
    internal SceneUniforms? World { get; init; }
}

/// <summary>
/// One copy over the whole of a target or the frame. Without a material the picture is copied (scaled to fit);
/// with one, a quad covering the destination is drawn with each pass of it (or <see cref="Pass"/>), the source as its
/// main texture, depth test, depth write and culling off. The quad's vertices run 0..1 in x and y with uv the same,
/// and <c>mvp</c> maps them onto the destination, so a mesh vertex shader draws it.
/// </summary>
public readonly struct TextureCopy
{
    public required Texture Source { get; init; }

    /// <summary>Copies the depth of <see cref="Source"/> (a target) into the destination's colour instead of its colour.</summary>
    public bool FromDepth { get; init; }

    /// <summary>Where the copy goes; null: the frame.</summary>
    public RenderTarget? Destination { get; init; }

    public Material? Material { get; init; }

    /// <summary>The one pass of <see cref="Material"/> to draw; −1: all of them, in order.</summary>
    public int Pass { get; init; }

    /// <summary>The world's global textures and fog.</summary>
    internal SceneUniforms? World { get; init; }
}
