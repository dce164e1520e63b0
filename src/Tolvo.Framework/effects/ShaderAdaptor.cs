using Tolvo.Engine;

/// <summary>Sets "_Adaption1" to 0 and "_Adaption2" to 1 on one material on its first frame.</summary>
public class ShaderAdaptor : Behaviour
{
    public Material? _mat;

    protected override void Start()
    {
        if (_mat is { IsDestroyed: false } mat)
        {
            mat.SetFloat("_Adaption1", 0f);
            mat.SetFloat("_Adaption2", 1f);
        }
    }
}
