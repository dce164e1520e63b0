/// <summary>Reads the packaged and local version records at start-up.</summary>
public partial class HotUpdateManager : Singleton<HotUpdateManager>
{
}
