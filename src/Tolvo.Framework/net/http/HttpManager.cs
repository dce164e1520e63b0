/// <summary>The scripts' HTTP client on "Kernel".</summary>
public partial class HttpManager : Singleton<HttpManager>
{
}
