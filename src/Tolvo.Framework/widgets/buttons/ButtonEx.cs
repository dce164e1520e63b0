using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;

/// <summary>
/// The interface button: the engine's button with press, release, long-press, hover and exit events, a springy
/// scale animation on press and release that runs on unscaled time, and a test whether a touch lies inside the
/// polygon click area of a <see cref="UIPolygon"/> on the same object. A short tap raises press, up, the base click
/// event and <see cref="onExClick"/>; a hold of 0.5 s raises press, <see cref="onLongPress"/>, then up and no click.
/// The long press is timed in scaled game time, so while the game is paused (time scale 0) a long hold is an
/// ordinary tap. The extended events are raised only while the button is interactable; a long press that was
/// scheduled still comes when the button stops being interactable.
/// </summary>
public class ButtonEx : Button
{
    public const float LongPressSeconds = 0.5f;
    public const float AnimSeconds = 0.1f;

    private const string LongPressMethod = nameof(OnPointLongPress);

    /// <summary>Play the press and release animation.</summary>
    public bool bAnim = true;

    private Tween? tweener;
    private Sequence? sequence;
    private UiEvent? m_onClick;
    private UiEvent? m_onHover;
    private UiEvent? m_onExit;
    private UiEvent? m_onPress;
    private UiEvent? m_onUp;
    private bool m_bpressed;
    private bool m_blongpressed;
    private UiEvent? m_onLongPress;
    private Vector3 initvector;
    private bool binit;

    // The script callbacks set through UButtonEx, released when replaced, cleared or when the button goes.
    internal ScriptListener scriptClick;
    internal ScriptListener scriptHover;
    internal ScriptListener scriptExit;
    internal ScriptListener scriptPress;
    internal ScriptListener scriptLongPress;
    internal ScriptListener scriptUp;

    public UiEvent onExClick { get => m_onClick ??= new(); set => m_onClick = value; }

    public UiEvent onHover { get => m_onHover ??= new(); set => m_onHover = value; }

    public UiEvent onExit { get => m_onExit ??= new(); set => m_onExit = value; }

    public UiEvent onPress { get => m_onPress ??= new(); set => m_onPress = value; }

    public UiEvent onUp { get => m_onUp ??= new(); set => m_onUp = value; }

    public UiEvent onLongPress { get => m_onLongPress ??= new(); set => m_onLongPress = value; }

    /// <summary>True when the object has no <see cref="UIPolygon"/>, else whether its polygon holds the current touch.</summary>
    public bool CanClick()
    {
        if (Polygon() is not { } polygon)
        {
            return true;
        }

        return polygon.AcceptsPoint(CTool.touchPosition, AdaptationCamera());
    }

    /// <summary>
    /// True when the object has no <see cref="UIPolygon"/>, else whether its polygon holds the screen point as
    /// <paramref name="camera"/> sees it (none: the point is in the pixels of an overlay canvas).
    /// </summary>
    public bool CanClick(Vector2 screenPoint, Camera? camera) => Polygon() is not { } polygon || polygon.AcceptsPoint(screenPoint, camera);

    /// <summary>Makes (x, y, z) the rest scale and puts the button at it.</summary>
    public void ForceSetInitScale(float x, float y, float z)
    {
        initvector = new Vector3(x, y, z);
        Transform.LocalScale = initvector;
        binit = true;
    }

    /// <summary>Drops the click, press, long-press and up lists with their listeners; hover and exit stay.</summary>
    public void ClearEvents()
    {
        Clear(ref m_onClick, ref scriptClick);
        Clear(ref m_onPress, ref scriptPress);
        Clear(ref m_onLongPress, ref scriptLongPress);
        Clear(ref m_onUp, ref scriptUp);
    }

    /// <summary>The long-press step, called by name after <see cref="LongPressSeconds"/> unless the press ended first.</summary>
    public void OnPointLongPress()
    {
        m_bpressed = false;
        m_blongpressed = true;
        onLongPress.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        m_bpressed = true;
        m_blongpressed = false;
        base.OnPointerDown(eventData);
        if (bAnim && IsInteractable())
        {
            StopAnimation();
            tweener = Transform.TweenScale(initvector * 0.9f, AnimSeconds).SetUpdate(true);
        }

        if (m_onPress is not null && IsInteractable())
        {
            m_onPress.Invoke();
        }

        if (m_onLongPress is not null && IsInteractable())
        {
            InvokeLater(LongPressMethod, LongPressSeconds);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        EndPress();
        base.OnPointerUp(eventData);
        if (bAnim && IsInteractable())
        {
            StopAnimation();
            var t = Transform;
            var s = TweenManager.For(SceneObject.Player).Sequence();
            s.Target = t;
            s.Append(t.TweenScale(initvector * 1.1f, AnimSeconds))
                .Append(t.TweenScale(initvector * 0.95f, AnimSeconds))
                .Append(t.TweenScale(initvector, AnimSeconds))
                .SetUpdate(true);
            sequence = s;
        }

        if (m_onUp is not null && IsInteractable())
        {
            m_onUp.Invoke();
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_blongpressed)
        {
            return;
        }

        base.OnPointerClick(eventData);
        if (m_onClick is not null && IsInteractable())
        {
            m_onClick.Invoke();
        }
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (m_onHover is not null && IsInteractable())
        {
            m_onHover.Invoke();
        }
    }

    /// <summary>Ends a press that may still become a long press; the press animation is not undone.</summary>
    public override void OnPointerExit(PointerEventData eventData)
    {
        EndPress();
        base.OnPointerExit(eventData);
        if (m_onExit is not null && IsInteractable())
        {
            m_onExit.Invoke();
        }
    }

    protected override void OnEnable()
    {
        if (!binit)
        {
            binit = true;
            initvector = Transform.LocalScale;
        }

        base.OnEnable();
    }

    /// <summary>Ends the animation at the rest scale; the next enable takes the rest scale again.</summary>
    protected override void OnDisable()
    {
        binit = false;
        Finish(ref tweener);
        Finish(ref sequence);
        Transform.LocalScale = initvector;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearEvents();
        scriptHover.Release();
        scriptExit.Release();
    }

    private UIPolygon? Polygon() => GetComponent<UIPolygon>() is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// The event camera of the canvas on the nearest screen adaptation above the button, else of the button's own
    /// canvas; null for overlay canvases.
    /// </summary>
    private Camera? AdaptationCamera()
    {
        var canvas = GetComponentInParent<ScreenAdaptation>()?.GetComponent<Canvas>() ?? Canvas.Find(SceneObject);
        return canvas?.EventCamera;
    }

    private void EndPress()
    {
        if (m_bpressed)
        {
            m_bpressed = false;
            CancelInvoke(LongPressMethod);
        }
    }

    // A new animation stops the running one where it is, so the two never pull at the scale together.
    private void StopAnimation()
    {
        tweener?.Kill();
        tweener = null;
        sequence?.Kill();
        sequence = null;
    }

    private static void Finish<T>(ref T? tween)
        where T : Tween
    {
        if (tween is { IsActive: true } t)
        {
            t.Complete();
            t.Kill();
        }

        tween = null;
    }

    private static void Clear(ref UiEvent? list, ref ScriptListener script)
    {
        list?.RemoveAll();
        list = null;
        script.Release();
    }
}
