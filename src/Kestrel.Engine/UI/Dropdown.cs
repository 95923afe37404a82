/*
 * Lets the user pick one of a list of options and keeps a caption in step with the pick. A left
 * click or a submit runs Show, which builds the list and wires each item's toggle to OnSelectItem;
 * that sets Value and then calls Hide. Value and SetValueWithoutNotify both go through Set, which
 * clamps, redraws the caption and raises the event if asked. Template data arrives through
 * SetField, and ResolveReferences has to run after it to turn paths into objects and bound the
 * value.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A choice among options. The caption shows the chosen option. Showing builds a list from the
/// template child: one copy of the template's item (the object with a Toggle) per option, above
/// a full-screen blocker that closes the list when clicked. Choosing an item sets the value and hides.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string? text) => Text = text ?? "";
        public OptionData(Sprite? image) => Image = image;
        public OptionData(string? text, Sprite? image) { Text = text ?? ""; Image = image; }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    List<OptionData> m_options = new();
    int m_value;
    /// <summary>
    /// SetField stores these as paths and ResolveReferences turns them into objects; the property
    /// setters assign the object directly.
    /// </summary>
    internal ObjectRef<RectTransform> m_template;
    internal ObjectRef<Text> m_captionText, m_itemText;
    internal ObjectRef<Image> m_captionImage, m_itemImage;
    /// <summary>
    /// Both are null while closed. m_blocker also stays null with the list open when the dropdown
    /// is under no root canvas.
    /// </summary>
    GameObject? m_list, m_blocker;

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    public List<OptionData> Options
    {
        get => m_options;
        set
        {
            // Keeps the caller's list, not a copy, so AddOptions and ClearOptions change that same
            // list. Edits made straight to the list leave the caption as it was until
            // RefreshShownValue runs.
            m_options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public int Value
    {
        get => m_value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public RectTransform? Template { get => m_template.Value; set => m_template.Value = value; }
    public Text? CaptionText { get => m_captionText.Value; set { m_captionText.Value = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => m_captionImage.Value; set { m_captionImage.Value = value; RefreshShownValue(); } }
    public Text? ItemText { get => m_itemText.Value; set => m_itemText.Value = value; }
    public Image? ItemImage { get => m_itemImage.Value; set => m_itemImage.Value = value; }

    /// <summary>Whether the list is showing.</summary>
    public bool IsExpanded => m_list != null;

    /// <summary>The shown list, while it shows.</summary>
    public GameObject? List => m_list;

    void Set(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty list is handled apart because
        // Math.Clamp throws when its maximum, here -1, is below its minimum.
        int v = m_options.Count == 0 ? 0 : Math.Clamp(value, 0, m_options.Count - 1);
        // Compared after clamping, so asking for 7 while 2 is already chosen raises no event.
        if (v == m_value) return;
        m_value = v;
        RefreshShownValue();
        // Listeners run last, when the value and the caption already agree.
        if (notify) OnValueChanged.Invoke(v);
    }

    public void ClearOptions()
    {
        m_options.Clear();
        // Written directly rather than through Set, so OnValueChanged is not raised.
        m_value = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string>? options)
    {
        if (options == null) return;
        foreach (var o in options) m_options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData>? options)
    {
        if (options == null) return;
        // Null entries are left out because Show reads Text from every element.
        foreach (var o in options) if (o != null) m_options.Add(o);
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite>? options)
    {
        if (options == null) return;
        foreach (var o in options) m_options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the list, such as 0 with no options, gives a blank caption and a
        // disabled image instead of an exception.
        var data = m_value >= 0 && m_value < m_options.Count ? m_options[m_value] : null;
        if (m_captionText.Value is { } caption) caption.Content = data?.Text ?? "";
        if (m_captionImage.Value is { } image)
        {
            image.Sprite = data?.Image;
            image.Enabled = image.Sprite != null;
        }
    }

    protected override void ResolveReferences()
    {
        m_template.Resolve(this, "template");
        m_captionText.Resolve(this, "captionText");
        m_captionImage.Resolve(this, "captionImage");
        m_itemText.Resolve(this, "itemText");
        m_itemImage.Resolve(this, "itemImage");
        if (m_template.Value is { } t) t.GameObject.SetActive(false);
        // SetField only rules out negative values, since the options may be read after the value.
        // The upper bound is applied here, when both are in: 5 with 3 options becomes 2.
        if (m_value >= m_options.Count) m_value = Math.Max(0, m_options.Count - 1);
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    public void Show()
    {
        // An open list stops a second Show, which would overwrite m_list and leave the first list
        // with nothing to close it.
        if (!IsActiveAndEnabled || !IsInteractable() || m_list != null) return;
        var log = EngineHost.Require().Log;
        var template = m_template.Value;
        if (template == null)
        {
            log.Warning($"dropdown '{Name}' has no template to show");
            return;
        }
        // Inactive objects are searched because ResolveReferences switched the template off. The
        // toggle must sit below the template's root, since the item is repeated inside the list
        // and cannot be the list itself.
        var itemToggle = template.GameObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle == null || itemToggle.GameObject == template.GameObject)
        {
            log.Warning($"dropdown '{Name}': its template has no item with a Toggle below it");
            return;
        }
        var item = itemToggle.Transform;
        // Paths are taken on the template and looked up again in the copies, because the item
        // references point at the template's own objects.
        string itemPath = RelativePath(template, item)!;
        string? textPath = m_itemText.Value is { } it ? RelativePath(item, it.Transform) : null;
        string? imagePath = m_itemImage.Value is { } ii ? RelativePath(item, ii.Transform) : null;

        // Made only after the template checks, so a refused Show leaves no blocker over the
        // screen.
        if (GetComponentInParent<Canvas>()?.RootCanvas is { } root) m_blocker = CreateBlocker(root);

        var list = Instantiate(template.GameObject, template.Parent);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // One above the blocker's 29999, so the list is hit before the blocker.
        canvas.SortingOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() == null) list.AddComponent<GraphicRaycaster>();
        m_list = list;
        list.SetActive(true);

        var proto = list.Transform.Find(itemPath)!.GameObject;
        // The list's own item is the pattern for the rest and stays hidden; each copy is switched
        // on separately.
        proto.SetActive(false);
        var protoRect = proto.RectTransform;
        float height = protoRect?.Rect.Height ?? 0;
        for (int i = 0; i < m_options.Count; i++)
        {
            var copy = Instantiate(proto, proto.Transform.Parent);
            copy.Name = $"Item {i}: {m_options[i].Text}";
            // Items stack downwards from the pattern: with a height of 20, item 0 keeps its place
            // and item 2 sits 40 lower.
            if (copy.RectTransform is { } rt && protoRect != null)
                rt.AnchoredPosition = protoRect.AnchoredPosition - new System.Numerics.Vector2(0, height * i);
            copy.SetActive(true);
            // Without a path, the first Text found in the copy takes the option's text. Images
            // have no such fallback.
            var label = textPath != null ? copy.Transform.Find(textPath)?.GameObject.GetComponent<Text>() : copy.GetComponentInChildren<Text>();
            if (label != null) label.Content = m_options[i].Text;
            if (imagePath != null && copy.Transform.Find(imagePath)?.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = m_options[i].Image;
                image.Enabled = image.Sprite != null;
            }
            var toggle = copy.GetComponent<Toggle>()!;
            // Set without an event and before the listener is attached, so marking the current
            // choice does not count as a pick.
            toggle.SetIsOnWithoutNotify(i == m_value);
            // Closures share the loop's single i; without this copy every item would pass the
            // final count.
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        // The content grows to hold every item.
        if (proto.Transform.Parent is RectTransform content && m_options.Count > 1)
            content.SizeDelta += new System.Numerics.Vector2(0, height * (m_options.Count - 1));
    }

    /// <summary>
    /// Anchors from zero to one with no extra size stretch the blocker over the root canvas.
    /// EmptyGraphic gives the raycaster something to hit without drawing anything.
    /// </summary>
    GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker", ui: true);
        go.Transform.SetParent(root.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 29999;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<EmptyGraphic>();
        go.AddComponent<DropdownBlocker>().Owner = this;
        return go;
    }

    public void Hide()
    {
        if (m_list != null)
        {
            m_list.SetActive(false);
            Destroy(m_list);
        }
        if (m_blocker != null)
        {
            m_blocker.SetActive(false);
            Destroy(m_blocker);
        }
        // The pattern tests the reference alone and ignores any overloaded equality, so objects
        // just passed to Destroy still count as shown.
        bool wasShown = m_list is not null || m_blocker is not null;
        m_list = m_blocker = null;
        if (wasShown && IsActiveAndEnabled) Select();
    }

    void OnSelectItem(int index)
    {
        // Value changes first, so its listeners run while the list is still open.
        Value = index;
        Hide();
    }

    /// <summary>
    /// Walks up from the target and then reverses: a Label under Row under the item gives
    /// Row/Label. Null means the target is not below the start, which Show treats as having no
    /// path.
    /// </summary>
    static string? RelativePath(Transform from, Transform to)
    {
        if (!to.IsChildOf(from)) return null;
        var parts = new List<string>();
        for (var t = to; t != from; t = t.Parent!) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// A separate event and list keep listeners and option edits from being shared, though the
    /// OptionData objects inside stay the same ones. Clearing m_list and m_blocker keeps the copy's
    /// Hide away from a list the original has open.
    /// </summary>
    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        OnValueChanged = new UIEvent<int>();
        m_options = new List<OptionData>(m_options);
        m_list = m_blocker = null;
        m_template.Rebind(original);
        m_captionText.Rebind(original);
        m_captionImage.Rebind(original);
        m_itemText.Rebind(original);
        m_itemImage.Rebind(original);
    }

    internal static bool SetField(Dropdown c, string field, JsonElement v)
    {
        switch (field)
        {
            case "template": c.m_template.SetPath(UIControls.Path(v)); return true;
            case "captionText": c.m_captionText.SetPath(UIControls.Path(v)); return true;
            case "captionImage": c.m_captionImage.SetPath(UIControls.Path(v)); return true;
            case "itemText": c.m_itemText.SetPath(UIControls.Path(v)); return true;
            case "itemImage": c.m_itemImage.SetPath(UIControls.Path(v)); return true;
            case "value": c.m_value = Math.Max(0, v.GetInt32()); return true;
            case "options":
                if (v.ValueKind != JsonValueKind.Array) throw new FormatException("options must be an array of texts");
                c.m_options.Clear();
                // An entry is a plain text or an object with a text property, so "Low" and
                // {"text": "Low"} give the same option.
                foreach (var o in v.EnumerateArray())
                    c.m_options.Add(new OptionData(o.ValueKind == JsonValueKind.Object && o.TryGetProperty("text", out var t) ? t.GetString() : o.GetString()));
                return true;
            default: return Selectable.SetField(c, field, v);
        }
    }
}

/// <summary>Closes an open drop-down list when the pointer clicks anywhere else.</summary>
internal sealed class DropdownBlocker : ScriptBehaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
