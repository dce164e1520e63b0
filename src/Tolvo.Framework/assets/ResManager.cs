/// <summary>Web loads of sprites and texts from the package or a server.</summary>
public partial class ResManager : Singleton<ResManager>
{
}
