using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// A character's planar shadow and x-ray colour, and its hit flash. The character's own material instances on
/// "Custom/PlayerShadow" are collected by <see cref="FindMats"/>; every frame, while a light object is set, they get
/// the shadow parameters, and <see cref="SetHightLight"/> switches them to "Custom/PlayerShadow-hit" for a while.
/// The shaders come from <see cref="ShaderManager.GetShaderFromName"/> when the component wakes, so the
/// material-group template (or a bundle) that holds them must be loaded before the component is added.
/// </summary>
public class PlayerShadow : Behaviour
{
    public const string DefaultShaderName = "Custom/PlayerShadow";
    public const string HitShaderName = "Custom/PlayerShadow-hit";

    private const string AlphaProperty = "_Alpha";
    private const string XRayColorProperty = "_XRayColor";
    private const string WorldPosProperty = "_WorldPos";
    private const string ProjDirProperty = "_ShadowProjDir";
    private const string PlaneProperty = "_ShadowPlane";
    private const string FadeProperty = "_ShadowFadeParams";

    private static readonly Vector4 FadeParams = new(1f, 0.9f, 0.8f, 0.7f);

    /// <summary>The object whose forward direction is the light's; none: no parameters are fed.</summary>
    public SceneObject? mLight;

    public float _shadowAlpha = 0.23f;

    public Color _xrayColor = new(0f, 1f, 1f, 1f);

    /// <summary>The collected materials (this character's own instances); a material collected twice is listed twice.</summary>
    [NonSerialized]
    public List<Material> mMatList = [];

    private Shader? _hitShader;
    private Shader? _defaultShader;

    /// <summary>Looks both shaders up; a missing one is reported once, naming it.</summary>
    protected override void Awake()
    {
        _hitShader = ShaderManager.GetShaderFromName(HitShaderName);
        _defaultShader = ShaderManager.GetShaderFromName(DefaultShaderName);
        if (_defaultShader is null)
        {
            QEVLogger.LogWarningFormat("PlayerShadow on '{0}': shader {1} not found, the component stays idle", SceneObject.Name, DefaultShaderName);
        }
        else if (_hitShader is null)
        {
            QEVLogger.LogWarningFormat("PlayerShadow on '{0}': shader {1} not found, hit flashes change nothing", SceneObject.Name, HitShaderName);
        }
    }

    /// <summary>
    /// Appends the own material instances on "Custom/PlayerShadow" of the skinned mesh renderers, then of the mesh
    /// renderers, of this object and its active descendants, in slot order. The list is not emptied first.
    /// </summary>
    public void FindMats()
    {
        if (IsDestroyed)
        {
            return;
        }

        Collect(SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>());
        Collect(SceneObject.GetComponentsInChildren<MeshRenderer>());
    }

    public void SetAlpha(float val) => _shadowAlpha = val;

    /// <summary>Sets a float property on every collected material; nothing while no light object is set.</summary>
    public void SetFloatVal(string tkey, float tval)
    {
        if (!Feeding || tkey is null)
        {
            return;
        }

        foreach (var m in mMatList)
        {
            if (!m.IsDestroyed)
            {
                m.SetFloat(tkey, tval);
            }
        }
    }

    /// <summary>
    /// Starts a hit flash of <paramref name="costtime"/> milliseconds of game time (a negative one lasts until the next
    /// frame); <paramref name="tlightval"/> has no effect. The first reset to run ends every flash that is on.
    /// </summary>
    public void SetHightLight(float tlightval, int costtime)
    {
        if (_hitShader is { } hit)
        {
            foreach (var m in mMatList)
            {
                if (!m.IsDestroyed)
                {
                    m.Shader = hit;
                }
            }
        }

        InvokeLater(nameof(ResetShader), Math.Max(0, costtime) * 0.001f);
    }

    /// <summary>Ends the hit flash: materials on the hit shader go back to the default one; others stay as they are.</summary>
    public void ResetShader()
    {
        if (_defaultShader is not { } normal || _hitShader is not { } hit)
        {
            return;
        }

        foreach (var m in mMatList)
        {
            if (!m.IsDestroyed && ReferenceEquals(m.Shader, hit))
            {
                m.Shader = normal;
            }
        }
    }

    /// <summary>Feeds this frame's shadow parameters to every collected material; nothing while no light object is set.</summary>
    public void UpdateShader()
    {
        if (!Feeding)
        {
            return;
        }

        var position = Transform.Position;
        var forward = mLight!.Transform.Forward;
        var worldPos = new Vector4(position, 0f);
        var direction = new Vector4(forward, 0f);
        var plane = new Vector4(0f, 1f, 0f, position.Y);
        var alpha = _shadowAlpha;
        var xray = _xrayColor;
        foreach (var m in mMatList)
        {
            if (m.IsDestroyed)
            {
                continue;
            }

            m.SetFloat(AlphaProperty, alpha);
            m.SetColor(XRayColorProperty, xray);
            m.SetVector(WorldPosProperty, worldPos);
            m.SetVector(ProjDirProperty, direction);
            m.SetVector(PlaneProperty, plane);
            m.SetVector(FadeProperty, FadeParams);
        }
    }

    // After the frame's updates and tweens, so the shadow follows where the character is drawn.
    protected override void LateUpdate() => UpdateShader();

    // A light object is set and something was collected.
    private bool Feeding => mLight is { IsDestroyed: false } && mMatList.Count > 0;

    private void Collect<T>(T[] renderers)
        where T : Renderer
    {
        if (_defaultShader is not { } wanted)
        {
            return;
        }

        foreach (var r in renderers)
        {
            if (r.IsDestroyed)
            {
                continue;
            }

            foreach (var m in r.OwnMaterials)
            {
                if (m is { IsDestroyed: false } && ReferenceEquals(m.Shader, wanted))
                {
                    mMatList.Add(m);
                }
            }
        }
    }
}
