namespace Tolvo.Engine.UI;

/// <summary>Base of mesh modifiers: enabling, disabling or removing one rebuilds its graphic.</summary>
public abstract class MeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object; null when none.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(MeshBuilder mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
