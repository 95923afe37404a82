/*
 * Keeps an editable string, a caret and a focus flag, and mirrors the string into a label. Changes
 * through the properties or the keyboard go to SetText, which filters, clamps the caret, refreshes
 * the label and then raises OnValueChanged. Selection or a left click starts an edit in
 * ActivateInputField, and OnUpdateSelected handles the keys while focus lasts. Return, Escape,
 * deselection and DeactivateInputField all finish in EndEdit. Template loading writes the fields
 * directly, and OnEnable then brings the label up to date.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. A click selects and focuses it; while focused it takes the frame's typed
/// characters, Backspace and Delete, the arrows, Home and End; Return ends the edit and Escape
/// ends it with the text as it was. The text shows through a Text component, and a placeholder
/// graphic shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    string m_text = "";
    /// <summary>
    /// The text when focus was gained, which Escape puts back.
    /// </summary>
    string m_originalText = "";
    int m_characterLimit;
    InputContentType m_contentType;
    internal ObjectRef<Text> m_textComponent;
    internal ObjectRef<Graphic> m_placeholder;
    /// <summary>
    /// Scratch buffer for SetText. Accepts also reads it, to see what has been kept so far.
    /// </summary>
    StringBuilder m_edit = new();
    /// <summary>
    /// The string last written to the label; null forces the next UpdateLabel to write.
    /// </summary>
    string? m_shown;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>
    /// Index between characters, from 0 at the start to the text's length at the end. The setter
    /// does not check it, so code that uses it clamps first.
    /// </summary>
    public int CaretPosition { get; set; }

    public string Text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The most characters the text may hold; 0 is no limit.</summary>
    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            // Running the text through SetText again cuts it to the new limit and raises the
            // change event.
            if (m_characterLimit > 0 && m_text.Length > m_characterLimit) SetText(m_text, true);
        }
    }

    public InputContentType ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            SetText(m_text, true);
            // Needed besides SetText, which returns early when the filter leaves the text as it
            // was: switching to Password changes only what is shown.
            UpdateLabel();
        }
    }

    public Text? TextComponent { get => m_textComponent.Value; set { m_textComponent.Value = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => m_placeholder.Value; set { m_placeholder.Value = value; UpdateLabel(); } }

    /// <summary>
    /// Rebuilds the text one character at a time, dropping what the content type refuses and
    /// stopping at the limit. Null counts as empty. The caret is clamped even when the text turns
    /// out the same, but then neither the label nor the event is touched.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        m_edit.Clear();
        foreach (var c in value)
        {
            if (m_characterLimit > 0 && m_edit.Length >= m_characterLimit) break;
            if (Accepts(c, m_edit.Length)) m_edit.Append(c);
        }
        var clean = m_edit.ToString();
        CaretPosition = Math.Clamp(CaretPosition, 0, clean.Length);
        if (clean == m_text) return;
        m_text = clean;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_text);
    }

    /// <summary>
    /// Judges a character by its place in the filtered text, not in the input. As an integer, "a-5"
    /// becomes "-5", because the dropped letter leaves the minus at place 0; as a decimal, "1.2.3"
    /// becomes "1.23". Control characters are refused for all content types, so line breaks and
    /// tabs never get in this way.
    /// </summary>
    bool Accepts(char c, int at)
    {
        if (char.IsControl(c)) return false;
        switch (m_contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || c == '-' && at == 0 && !m_edit.ToString().Contains('-', StringComparison.Ordinal);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || c == '-' && at == 0 || c == '.' && m_edit.ToString().IndexOf('.', StringComparison.Ordinal) < 0;
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    protected override void ResolveReferences()
    {
        m_textComponent.Resolve(this, "textComponent");
        m_placeholder.Resolve(this, "placeholder");
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        m_shown = null;
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Focus is dropped before the base call, so an EndEdit reached from there does nothing.
        // The text typed so far stays, and OnEndEdit is not raised.
        IsFocused = false;
        base.OnDisable();
    }

    void UpdateLabel()
    {
        if (m_placeholder.Value is { } ph) ph.Enabled = m_text.Length == 0;
        if (m_textComponent.Value is not { } label) return;
        var shown = m_contentType == InputContentType.Password ? new string('*', m_text.Length) : m_text;
        // The label's own content is compared too, so a label that was replaced or changed from
        // outside is written again.
        if (shown == m_shown && label.Content == shown) return;
        m_shown = shown;
        label.Content = shown;
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting may come back here through OnSelect. The focus test that follows then stops
        // the outer call from starting the edit a second time.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        m_originalText = m_text;
        CaretPosition = m_text.Length;
    }

    public void DeactivateInputField() => EndEdit(false);

    /// <summary>
    /// Focus is cleared before any event goes out, so a listener that deactivates or deselects the
    /// field cannot end the edit twice. A cancelled edit that changed the text raises
    /// OnValueChanged with the old text, then OnEndEdit.
    /// </summary>
    void EndEdit(bool cancelled)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (cancelled) SetText(m_originalText, true);
        OnEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        EndEdit(false);
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || EngineHost.Current is not { } host) return;
        var input = host.Input;
        if (input.GetKeyDown(KeyCode.Return))
        {
            EndEdit(false);
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            EndEdit(true);
            eventData.Use();
            return;
        }
        // The caret may have been set to anything since the last frame, and Remove and Insert
        // throw on an index out of range.
        int caret = Math.Clamp(CaretPosition, 0, m_text.Length);
        // At most one editing key acts per frame, the first that matches; typed characters are
        // still handled after it.
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0) Edit(m_text.Remove(caret - 1, 1), caret - 1);
        else if (input.GetKeyDown(KeyCode.Delete) && caret < m_text.Length) Edit(m_text.Remove(caret, 1), caret);
        else if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = Math.Max(0, caret - 1);
        else if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = Math.Min(m_text.Length, caret + 1);
        else if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        else if (input.GetKeyDown(KeyCode.End)) CaretPosition = m_text.Length;

        var typed = input.InputString;
        if (typed.Length > 0)
        {
            // Read again because the key handled above may have moved the caret.
            caret = Math.Clamp(CaretPosition, 0, m_text.Length);
            int before = m_text.Length;
            Edit(m_text.Insert(caret, typed), caret);
            // The caret moves by the net growth of the text, not by the number of keys. Typing
            // "5a" at place 2 of the integer "1234" gives "12534", one longer, so the caret goes
            // to 3.
            CaretPosition = caret + (m_text.Length - before);
        }
        eventData.Use();
    }

    /// <summary>
    /// The caret is set before SetText so that change listeners see it in its new place, and again
    /// afterwards because SetText or a listener may have moved it or shortened the text.
    /// </summary>
    void Edit(string value, int caret)
    {
        CaretPosition = caret;
        SetText(value, true);
        CaretPosition = Math.Clamp(caret, 0, m_text.Length);
    }

    /// <summary>
    /// Gives the copy its own events and buffer, so it does not call the original's listeners or
    /// share its scratch text, and lets it start unfocused with the label due for a write.
    /// </summary>
    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        IsFocused = false;
        m_shown = null;
        m_textComponent.Rebind(original);
        m_placeholder.Rebind(original);
        m_edit = new StringBuilder();
    }

    internal static bool SetField(InputField c, string field, JsonElement v)
    {
        switch (field)
        {
            // Written without SetText, so loading raises no event and the text does not depend on
            // whether the limit or content type was read first. The filter applies from the next
            // SetText on.
            case "text": c.m_text = v.GetString() ?? ""; return true;
            case "characterLimit": c.m_characterLimit = Math.Max(0, v.GetInt32()); return true;
            case "contentType": c.m_contentType = UIControls.ParseEnum<InputContentType>(v); return true;
            case "textComponent": c.m_textComponent.SetPath(UIControls.Path(v)); return true;
            case "placeholder": c.m_placeholder.SetPath(UIControls.Path(v)); return true;
            default: return Selectable.SetField(c, field, v);
        }
    }
}
