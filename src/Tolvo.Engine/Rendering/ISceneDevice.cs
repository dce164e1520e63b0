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

    /// <summary>The target drawn into now; null: the frame.</summary>
    RenderTarget? CurrentTarget { get; }

    /// <summary>Clears depth and stencil of the current target, and its colour to <paramref name="color"/> when <paramref name="clearColor"/>.</summary>
    void ClearTarget(bool clearColor, Color color);

    /// <summary>Draws one sub-mesh with one pass of a material into the current target.</summary>
    void DrawMesh(in MeshDraw draw);

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the frame).</summary>
    void Copy(Texture source, RenderTarget? destination);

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
}
