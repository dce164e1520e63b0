/// <summary>Calls one script callback every frame while it runs.</summary>
public partial class CoroutineManager : Singleton<CoroutineManager>
{
}
