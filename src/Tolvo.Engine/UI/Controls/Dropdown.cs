using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option, a click opens a list made from
/// <see cref="Template"/> (one toggle per option, copied from the template's first toggle and stacked below it, drawn
/// above the other canvases), and a choice or a press
/// outside the list closes it. Adding or clearing options changes neither the caption nor <see cref="Value"/>, which
/// may then lie past the options until it is set again.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of an open list, above ordinary canvases; the blocker sits just below it.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The list's template (usually inactive): a rectangle holding one toggle, the item, and its labels.</summary>
    [TemplateField]
    public RectTransform? Template { get; set; }

    [TemplateField]
    public Text? CaptionText { get; set; }

    [TemplateField]
    public Image? CaptionImage { get; set; }

    /// <summary>The item's label inside the template's item.</summary>
    [TemplateField]
    public Text? ItemText { get; set; }

    /// <summary>The item's image inside the template's item.</summary>
    [TemplateField]
    public Image? ItemImage { get; set; }

    [TemplateField]
    public List<DropdownOption> Options { get; set; } = [];

    /// <summary>
    /// The chosen option. A set is clamped to the options (0 without options), refreshes the caption and raises
    /// <see cref="OnValueChanged"/> when the value changes.
    /// </summary>
    [TemplateField]
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list's object; null while closed.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Appends an option; the caption and the value stay as they are.</summary>
    public void AddOption(DropdownOption option) => Options.Add(option ?? new DropdownOption());

    public void AddOption(string? text, Sprite? image = null) => Options.Add(new DropdownOption(text, image));

    /// <summary>Removes every option; the caption and the value stay as they are.</summary>
    public void ClearOptions() => Options.Clear();

    /// <summary>Shows the chosen option in the caption (an empty caption when the value lies outside the options).</summary>
    public void RefreshCaption()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsDestroyed: false } text)
        {
            text.text = option?.Text ?? "";
        }

        if (CaptionImage is { IsDestroyed: false } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open, there is no template or the dropdown takes no input).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Template is not { IsDestroyed: false } template
            || Canvas.Find(SceneObject)?.RootCanvas is not { } root)
        {
            return;
        }

        var item = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        var list = EngineObject.Instantiate(template.SceneObject, template.Parent);
        if (list is null)
        {
            return;
        }

        list.Name = "Dropdown List";
        list.SetActive(true);
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null)
        {
            list.AddComponent<GraphicRaycaster>();
        }

        _list = list;
        if (item is not null && Path(template.Transform, item.Transform) is { } itemPath && Follow(list.Transform, itemPath) is { } copyItem)
        {
            FillItems(copyItem.SceneObject, item);
        }

        _blocker = MakeBlocker(root);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list)
        {
            EngineObject.Destroy(list);
        }

        if (_blocker is { IsDestroyed: false } blocker)
        {
            EngineObject.Destroy(blocker);
        }

        _list = null;
        _blocker = null;
    }

    protected internal override void Start() => RefreshCaption();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        Hide();
        OnValueChanged.RemoveAll();
        base.OnDestroy();
    }

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void FillItems(SceneObject first, Toggle templateToggle)
    {
        var textPath = ItemText is { IsDestroyed: false } t ? Path(templateToggle.Transform, t.Transform) : null;
        var imagePath = ItemImage is { IsDestroyed: false } im ? Path(templateToggle.Transform, im.Transform) : null;
        var parent = first.Transform.Parent;
        for (var i = 0; i < Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(first, parent);
            if (copy?.GetComponent<Toggle>() is not { } toggle)
            {
                continue;
            }

            var option = Options[i];
            copy.Name = $"Item {i}: {option.Text}";
            if (copy.Transform is RectTransform rt && first.Transform is RectTransform firstRect)
            {
                rt.AnchoredPosition = firstRect.AnchoredPosition - new Vector2(0, i * firstRect.Rect.Height);
            }

            copy.SetActive(true);
            if (textPath is not null && Follow(copy.Transform, textPath)?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.text = option.Text;
            }

            if (imagePath is not null && Follow(copy.Transform, imagePath)?.SceneObject.GetComponent<Image>() is { } picture)
            {
                picture.Sprite = option.Image;
                picture.Enabled = option.Image is not null;
            }

            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.OnValueChanged.Add(_ => Choose(index));
        }

        first.SetActive(false);
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
        Select();
    }

    private SceneObject MakeBlocker(Canvas root)
    {
        var obj = new SceneObject("Blocker", SceneObject.Player);
        var rt = obj.AddComponent<RectTransform>()!;
        obj.AddComponent<LayoutElement>()!.IgnoreLayout = true;
        rt.SetParent(root.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var canvas = obj.AddComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        obj.AddComponent<GraphicRaycaster>();
        obj.AddComponent<Image>()!.Color = Color.Clear;
        obj.AddComponent<DropdownBlocker>()!.Owner = this;
        return obj;
    }

    /// <summary>The sibling indices from <paramref name="root"/> down to <paramref name="target"/>; null when it is not below it.</summary>
    private static int[]? Path(Transform root, Transform target)
    {
        var path = new List<int>();
        for (var t = target; !ReferenceEquals(t, root); t = t.Parent)
        {
            if (t is null)
            {
                return null;
            }

            path.Add(t.GetSiblingIndex());
        }

        path.Reverse();
        return [.. path];
    }

    private static Transform? Follow(Transform root, int[] path)
    {
        var t = root;
        foreach (var i in path)
        {
            if (i >= t.ChildList.Count)
            {
                return null;
            }

            t = t.ChildList[i];
        }

        return t;
    }
}
