/// <summary>Calls one callback at the end of every frame while a check runs.</summary>
public partial class EncryCheckManager : Singleton<EncryCheckManager>
{
}
