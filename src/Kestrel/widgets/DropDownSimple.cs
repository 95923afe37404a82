using Kestrel;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// A drop-down made of plain UI objects: its button opens and closes the child "Scroll View", whose options (the
/// children of "Scroll View/Viewport/Content") write their label into the child "Text" and close it. The label is
/// translated again after each choice by "LangTxt" of the first child's Lua class table.
/// </summary>
[LuaBind]
public class DropDownSimple : ScriptBehaviour
{
    const string ListPath = "Scroll View";
    const string ContentPath = "Scroll View/Viewport/Content";
    const string TextPath = "Text";

    /// <summary>Free text for the scripts.</summary>
    public string description = "";
    public Transform? content;
    public GameObject? scrollview;
    public Button? button;
    public Text? textComp;
    // The first child's behaviour keeps the table; it is only borrowed here.
    LuaTable? textLang;
    Action? m_toggle;

    protected override void Start()
    {
        // A copied drop-down borrows nothing of the original's.
        textLang = null;
        button = GetComponent<Button>();
        scrollview = Transform.Find(ListPath)?.GameObject;
        textComp = Transform.Find(TextPath)?.GameObject.GetComponent<Text>();
        content = Transform.Find(ContentPath);
        if (button == null || scrollview == null || textComp == null || content == null)
        {
            Debug.LogError($"DropDownSimple '{Name}' needs a button, \"{ListPath}\", \"{TextPath}\" and \"{ContentPath}\"");
            return;
        }
        m_toggle = () => { if (EngineObject.IsAlive(scrollview)) scrollview!.SetActive(!scrollview.ActiveSelf); };
        button.OnClick.AddListener(m_toggle);
        for (int i = 0; i < content.ChildCount; i++)
        {
            var option = content.GetChild(i).GameObject;
            var r = option.GetComponent<DropDownRef>() ?? option.AddComponent<DropDownRef>();
            r.parent = this;
            r.value = i;
        }
    }

    /// <summary>Shows the text as the choice, has it translated again and closes the list.</summary>
    public void SetDescription(string text)
    {
        if (textLang is not { IsAlive: true })
        {
            textLang = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<LuaBehaviour>()?.GetLuaClass() : null;
            if (textLang == null) Debug.LogError($"DropDownSimple '{Name}': its first child has no bound LuaBehaviour");
        }
        if (textComp != null) textComp.Content = text ?? "";
        if (textLang is { IsAlive: true } t) LuaTableCalls.CallSelf(t, "LangTxt");
        if (EngineObject.IsAlive(scrollview)) scrollview!.SetActive(false);
    }
}
