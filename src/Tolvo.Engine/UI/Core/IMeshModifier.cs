namespace Tolvo.Engine.UI;

/// <summary>Rewrites a graphic's mesh after it was populated; modifiers on the graphic's object run in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}
