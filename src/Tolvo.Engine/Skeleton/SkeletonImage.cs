using System.Numerics;
using Tolvo.Engine.UI;

namespace Tolvo.Engine;

/// <summary>
/// An interface graphic that draws a skeleton: one quad per slot with a picture, in draw order, placed by its bone's
/// world transform in the rectangle's space (the skeleton's origin at the pivot, one skeleton unit per canvas
/// unit), coloured by the graphic's colour times the slot's colour and textured from the skeleton's texture. The
/// skeleton is made from <see cref="Asset"/> on wake (or by <see cref="Initialize"/>) and stepped each frame in
/// game time.
/// </summary>
public class SkeletonImage : MaskableGraphic
{
    /// <summary>The skeleton data asset to build from; a change takes effect on <c>Initialize(true)</c>.</summary>
    [TemplateField]
    public SkeletonData? Asset { get; set; }

    /// <summary>Played on track 0 when the skeleton is built; empty for none.</summary>
    [TemplateField]
    public string StartingAnimation { get; set; } = "";

    [TemplateField]
    public bool StartingLoop { get; set; }

    /// <summary>The skeleton data of <see cref="Asset"/>, or null when there is none or it does not read.</summary>
    public SkeletonDefinition? Definition => Asset is { IsDestroyed: false } a ? a.Definition : null;

    /// <summary>The animation state; null until initialised.</summary>
    public SkeletonTracks? Tracks { get; private set; }

    /// <summary>The live pose; null until initialised.</summary>
    public Skeleton? Skeleton { get; private set; }

    public bool IsInitialized => Skeleton is not null;

    public override Texture2D? MainTexture => Skeleton?.Definition.Texture is { IsDestroyed: false } t ? t : null;

    /// <summary>Where the image sits in its player's skeleton system; -1 when it is not stepped.</summary>
    internal int SystemIndex { get; set; } = -1;

    /// <summary>
    /// Builds the skeleton and its animation state from <see cref="Asset"/> and starts the starting animation.
    /// Without <paramref name="overwrite"/>, an image built already stays as it is.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsDestroyed || (IsInitialized && !overwrite))
        {
            return;
        }

        var definition = Definition;
        if (definition is null)
        {
            Log.Error(Asset is null
                ? $"skeleton graphic '{Name}' has no skeleton data"
                : $"skeleton graphic '{Name}': skeleton data '{Asset.Name}' cannot be read");
            Skeleton = null;
            Tracks = null;
            SetVerticesDirty();
            return;
        }

        Skeleton = new Skeleton(definition);
        Tracks = new SkeletonTracks(definition);
        if (!string.IsNullOrEmpty(StartingAnimation))
        {
            Tracks.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        Tracks.Apply(Skeleton);
        Skeleton.UpdateWorldTransforms();
        SetVerticesDirty();
    }

    /// <summary>One frame: advance the tracks, pose the skeleton, and rebuild the mesh in the interface pass.</summary>
    internal void Step(float delta)
    {
        if (Tracks is not { } tracks || Skeleton is not { } skeleton)
        {
            return;
        }

        tracks.Update(delta);
        if (!ReferenceEquals(Skeleton, skeleton))
        {
            return;
        }

        tracks.Apply(skeleton);
        skeleton.UpdateWorldTransforms();
        SetVerticesDirty();
    }

    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        if (Skeleton is not { } skeleton || MainTexture is null)
        {
            return;
        }

        var tint = Color;
        var order = skeleton.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (slot.Picture is not { Drawable: true } picture)
            {
                continue;
            }

            var world = slot.Bone.WorldMatrix;
            var color = (tint * slot.Color).ToColor32();
            var corners = picture.Corners;
            var uvs = picture.Uvs;
            mesh.AddQuad(
                Vertex(corners[0], world, color, uvs[0]),
                Vertex(corners[1], world, color, uvs[1]),
                Vertex(corners[2], world, color, uvs[2]),
                Vertex(corners[3], world, color, uvs[3]));
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Asset is not null)
        {
            Initialize(false);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkeletonSystem.For(SceneObject.Player).Add(this);
    }

    protected internal override void OnDisable()
    {
        SkeletonSystem.For(SceneObject.Player).Remove(this);
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        SkeletonSystem.For(SceneObject.Player).Remove(this);
        base.OnDestroy();
    }

    private static UiVertex Vertex(Vector2 corner, in Matrix3x2 world, Color32 color, Vector2 uv)
    {
        var p = Vector2.Transform(corner, world);
        return new UiVertex(new Vector3(p.X, p.Y, 0), color, uv);
    }
}
