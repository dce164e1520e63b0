using Tolvo.Engine;

/// <summary>The holder on a material-group template: its materials in index order and the shaders to register.</summary>
public class ShaderMat : Behaviour
{
    public List<Material> listMat = [];
    public List<Shader> shaderList = [];
}
