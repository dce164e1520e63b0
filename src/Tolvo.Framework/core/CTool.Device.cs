using System.Net;
using System.Net.Sockets;
using Tolvo.Engine;

public static partial class CTool
{
    public static bool logAssetBundle = true;
    public static bool addedPoco;

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local-area network.</summary>
    public static int NetState => (int)Application.InternetReachability;

    public static string GetIpv4() => FirstAddress(AddressFamily.InterNetwork);

    public static string GetIpv6() => FirstAddress(AddressFamily.InterNetworkV6);

    /// <summary>Unloads what nothing uses any more and runs a full collection.</summary>
    public static void ReleaseMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Quality level, bones per vertex (the level itself), particle raycast budget and soft particles.</summary>
    public static void SetQulaityLevel(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        QualitySettings.SkinWeights = level;
        QualitySettings.ParticleRaycastBudget = level == 1 ? 4 : 1024;
        QualitySettings.SoftParticles = level == 3;
    }

    public static void SetVSyncCount(int count) => QualitySettings.VSyncCount = count;

    public static void SetResolution(int width, int height) => Screen.SetResolution(width, height, true);

    /// <summary>Haptic feedback of a kind: 0 selection, 1 success, 2 warning, 3 failure, 4 to 6 light to heavy impact.</summary>
    public static void SetVibrate(int ttype) => Player.Current.Platform.Haptics.Trigger(ttype);

    /// <summary>Creates the UI-automation agent once per process, on an object kept across scene loads.</summary>
    public static void AddPocoManager()
    {
        if (addedPoco)
        {
            return;
        }

        addedPoco = true;
        var agent = new SceneObject("UIAutomationAgent") { KeepAcrossSceneLoads = true };
        agent.AddComponent<UIAutomationAgent>();
    }

    public static void LuaException(string err)
    {
    }

    public static void SetUserIdentifier(string user)
    {
    }

    public static void UploadUrlData(string url, string param)
    {
    }

    public static void AddloadUrlModule(SceneObject obj)
    {
    }

    private static string FirstAddress(AddressFamily family)
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (address.AddressFamily == family)
                {
                    return address.ToString();
                }
            }
        }
        catch (SocketException)
        {
        }
        catch (ArgumentException)
        {
        }

        return "";
    }
}
