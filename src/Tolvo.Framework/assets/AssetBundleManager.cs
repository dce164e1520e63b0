/// <summary>The bundle manager on "Kernel": the scripts' entry to bundle and asset loading.</summary>
public partial class AssetBundleManager : Singleton<AssetBundleManager>
{
}
