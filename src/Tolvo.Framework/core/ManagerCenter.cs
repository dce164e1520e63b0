using Tolvo.Engine;

/// <summary>Keeps every manager component on one scene object, "Kernel", that survives scene loads.</summary>
public static class ManagerCenter
{
    public static SceneObject? m_KernelObj;

    /// <summary>The live <typeparamref name="T"/> on "Kernel", added when missing; "Kernel" is created on first use.</summary>
    public static T AddManager<T>()
        where T : Component
    {
        var kernel = LiveKernel();
        if (kernel is null)
        {
            kernel = new SceneObject("Kernel") { KeepAcrossSceneLoads = true };
            m_KernelObj = kernel;
        }

        return kernel.GetComponent<T>() ?? kernel.AddComponent<T>()!;
    }

    /// <summary>Destroys the manager at the end of the frame; nothing when it is not there.</summary>
    public static void DeleteManager<T>()
        where T : Component
    {
        if (LiveKernel()?.GetComponent<T>() is { } manager)
        {
            EngineObject.Destroy(manager);
        }
    }

    public static bool IsManagerAdded<T>()
        where T : Component => LiveKernel()?.GetComponent<T>() is not null;

    private static SceneObject? LiveKernel()
    {
        var kernel = m_KernelObj;
        // A kernel of another (finished) world is as good as gone.
        return kernel is { IsDestroyed: false } && ReferenceEquals(kernel.Player, Player.CurrentOrNull) ? kernel : null;
    }
}
