using Tolvo.Engine;

/// <summary>
/// The scripts' way to a character's <see cref="PlayerShadow"/>. A missing character, or one without the component
/// (except for <see cref="AddComponent"/>), does nothing.
/// </summary>
public static class UPlayerShadow
{
    /// <summary>Adds a new component (also beside an existing one) and collects its materials at once.</summary>
    public static void AddComponent(SceneObject? go)
    {
        if (EngineObject.IsAlive(go))
        {
            go!.AddComponent<PlayerShadow>()?.FindMats();
        }
    }

    public static void FindMats(SceneObject? go) => Shadow(go)?.FindMats();

    /// <summary>Sets the light object, whose forward direction the shadow falls along; nil switches the parameters off.</summary>
    public static void SetLightDir(SceneObject? go, SceneObject? lightGo)
    {
        if (Shadow(go) is { } shadow)
        {
            shadow.mLight = lightGo;
        }
    }

    public static void SetShadowAlpha(SceneObject? go, float val) => Shadow(go)?.SetAlpha(val);

    public static void SetFLoatVal(SceneObject? go, string tkey, float tval) => Shadow(go)?.SetFloatVal(tkey, tval);

    /// <summary>A hit flash of <paramref name="costtime"/> milliseconds of game time.</summary>
    public static void SetHighLightTime(SceneObject? go, float tlightval, int costtime) => Shadow(go)?.SetHightLight(tlightval, costtime);

    private static PlayerShadow? Shadow(SceneObject? go) =>
        EngineObject.IsAlive(go) && go!.GetComponent<PlayerShadow>() is { IsDestroyed: false } shadow ? shadow : null;
}
