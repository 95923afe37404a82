using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>One option of a <see cref="DropDownSimple"/>: while enabled, its button sends the option's label to the drop-down.</summary>
[LuaBind]
public class DropDownRef : ScriptBehaviour
{
    /// <summary>The option's place under the content, from 0.</summary>
    public int value;
    /// <summary>The option's label, read once from its first child's text.</summary>
    public string text = "";
    public DropDownSimple? parent;
    public Button? btn;
    Action? m_send;

    protected override void Awake()
    {
        // Bound here, so a copied option sends its own label.
        m_send = SendValue;
        btn = GetComponent<Button>();
        text = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Text>()?.Content ?? "" : "";
    }

    protected override void OnEnable() => btn?.OnClick.AddListener(m_send);

    protected override void OnDisable() => btn?.OnClick.RemoveAllListeners();

    public void SendValue()
    {
        if (EngineObject.IsAlive(parent)) parent!.SetDescription(text);
    }
}
