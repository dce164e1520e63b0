using Tolvo.Engine.Lua;

/// <summary>
/// The one list of classes the scripts reach, each registered as a global under its own name. Classes left out
/// (the manager registry, the logger, the loader behind the bundle manager, internal tables) stay hidden.
/// </summary>
internal static class ScriptBindings
{
    /// <summary>The script-facing classes, in registration order.</summary>
    internal static readonly Type[] Classes =
    [
        // Application core
        typeof(AppDefine),
        typeof(Common),
        typeof(AppManager),
        typeof(LocalizationManager),
        typeof(CTool),
        typeof(LuaManager),
        typeof(ULuaBehaviour),
        typeof(CoroutineManager),
        typeof(WindowManager),
        typeof(Sdk),
        typeof(UGPSInfo),
        typeof(UVoiceData),

        // Resources and hot update
        typeof(PathTool),
        typeof(FileTool),
        typeof(JsonTool),
        typeof(DataTool),
        typeof(AssetBundleManager),
        typeof(AssetManager.ManifestManager),
        typeof(HotUpdateManager),
        typeof(ResManager),
        typeof(UBackGroundDownload),

        // Networking
        typeof(HttpManager),
        typeof(SocketManager),
        typeof(QEV.Tools.BufferWrite),
        typeof(QEV.Tools.BufferRead),

        // Scene facade
        typeof(ZNode),
        typeof(ZTransform),
        typeof(ZRectTransform),
        typeof(ZImage),
        typeof(ZInputField),
        typeof(ZText),
        typeof(UTextEffect),
        typeof(ZDropDown),
        typeof(ZSlider),
        typeof(ZToggle),
        typeof(ZScrollView),
        typeof(ZCanvas),
        typeof(ZCanvasGroup),
        typeof(ZCanvasScaler),
        typeof(ZContentSizeFitter),
        typeof(ZMask),
        typeof(ZCamera),
        typeof(ZBoxCollider),
        typeof(ZMaterial),
        typeof(ZParticleSystem),
        typeof(ZProjector),
        typeof(ZTrailRenderer),
        typeof(ZLineRenderer),
        typeof(ZSkinnedMeshRenderer),
        typeof(ZAnimator),
        typeof(ZAnimation),
        typeof(ZAudioSource),
        typeof(ZAudioListener),
        typeof(Tolvo.Engine.Animator),
        typeof(Tolvo.Engine.Input),
        typeof(UDotween),
        typeof(UDragOperate),
        typeof(UDragRotate),
        typeof(System.Numerics.Vector3),

        // Interface widgets
        typeof(UTableView),
        typeof(UButtonEx),
        typeof(UHollowOutMask),
        typeof(ULayout),

        // Visual effects
        typeof(ShaderManager),
        typeof(UPlayerShadow),
        typeof(UEffectController),
        typeof(USpineController),
    ];

    public static void RegisterAll(LuaState state)
    {
        foreach (var type in Classes)
        {
            state.Register(type);
        }
    }
}
