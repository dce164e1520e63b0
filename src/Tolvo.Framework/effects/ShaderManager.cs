/// <summary>Material groups and the shader registry.</summary>
public partial class ShaderManager : Singleton<ShaderManager>
{
}
