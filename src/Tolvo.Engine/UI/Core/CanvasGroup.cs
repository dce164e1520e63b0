namespace Tolvo.Engine.UI;

/// <summary>Settings for a whole subtree: an alpha that multiplies everything drawn under it, interactivity and raycast blocking.</summary>
[SingleInstance]
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    [TemplateField]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private bool _interactable = true;

    /// <summary>Whether controls under the group accept input.</summary>
    [TemplateField]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                NotifyControls();
            }
        }
    }

    /// <summary>Whether graphics under the group can be hit by raycasts.</summary>
    [TemplateField]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above this one from applying to its subtree.</summary>
    [TemplateField]
    public bool IgnoreParentGroups { get; set; }

    protected internal override void OnEnable() => NotifyControls();

    protected internal override void OnDisable() => NotifyControls();

    /// <summary>Tells the controls under the group that interaction may have changed.</summary>
    private void NotifyControls()
    {
        if (IsDestroyed || !Awoken)
        {
            return;
        }

        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>())
        {
            s.OnCanvasGroupChanged();
        }
    }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaAt(SceneObject obj)
    {
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
