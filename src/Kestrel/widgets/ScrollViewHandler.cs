using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Turns the scroll area on its object into a long list or grid of recycled cells: only the lines in view (and
/// one more) exist, and each placement of a cell is reported to a script class table that fills it.
/// </summary>
[LuaBind]
public partial class ScrollViewHandler : ScriptBehaviour
{
    public float cellWidth = 100;
    public float cellHeight = 100;
    public float cellWidthSpace;
    public float cellHeightSpace;
    public float maskAdjustX;
    public float maskAdjustY;
    /// <summary>Extra content size beyond the cells, added once to each axis.</summary>
    public Vector2 spacing;
    public int perLineMaxCount = 1;
    /// <summary>When set, cells are copies of this object instead of clones from the pools.</summary>
    public GameObject? itemModel;
    public bool m_asyncInitClonePool = true;
    public int m_initCloneSpeed = 2;
    /// <summary>Placements per frame until the first screenful is complete; 0 or less places at once.</summary>
    public int asyncActiveAndUnactiveCellCount = 1;

    internal int maxShowdCellCount;
    internal int m_curCellCount;
    internal int curPerLineIndex = -1;
    internal string? poolItemBundleName;
    internal string? poolItemAssetName;
    internal List<ScrollViewHandlerItem> m_privatePool = new();
    internal List<ScrollViewHandlerItem?> m_itemStatus = new();
    internal ScrollRect? scrollRect;
    internal RectTransform? content;
    internal Behaviour? mask;
    internal bool noticedFirst;
    internal bool isFirstTime;
    internal int starIndex;
    internal int m_clonePoolCapacity;
    internal int m_alreadyCreated;
    internal bool inited;
    internal int? firstNoticeIdx;
    internal bool miniContent;
    internal List<bool> waitForActive = new();

    LuaTable? m_luaClass;
    Routine? m_updateCo;
    bool m_initCalled;
    string? m_itemModelPath;
    Action<Vector2>? m_onValueChanged;
    // A copy of a list object starts without the original's cells, table and lists.
    ScrollViewHandler? m_stateOwner;

    public ScrollViewHandler() => m_stateOwner = this;

    // Handle types stay unannotated in script-visible signatures: the binding generator matches them by name.
#nullable disable annotations
    /// <summary>The class table that hears the callbacks; null (logged) when there is none. The list keeps the handle.</summary>
    public LuaTable LuaClass
    {
        get
        {
            OwnState();
            if (m_luaClass is { IsAlive: true } t) return t;
            Debug.LogError("None lua class");
            return null;
        }
    }

    /// <summary>One-time set-up: the table that hears the callbacks, the cell asset, how many cells to prepare
    /// and the cell to open at (counted from 1). The list keeps the table.</summary>
    public void Init([LuaKeep] LuaTable luaClass, string bundleName, string assetName, int capacity, int startCell) =>
        Setup(luaClass, bundleName, assetName, capacity, startCell);
#nullable restore annotations

    void Setup(LuaTable? luaClass, string? bundleName, string? assetName, int capacity, int startCell)
    {
        OwnState();
        if (m_initCalled || inited)
        {
            luaClass?.Dispose();
            return;
        }
        m_initCalled = true;
        m_luaClass = luaClass;
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
        mask = (Behaviour?)GetComponentInChildren<Mask>() ?? GetComponentInChildren<RectMask2D>();
        scrollRect?.OnValueChanged.RemoveAllListeners();
        if (itemModel == null && m_itemModelPath != null) itemModel = Transform.Find(m_itemModelPath)?.GameObject;

        if (startCell > 0)
        {
            starIndex = Math.Max((int)MathF.Ceiling(startCell / (float)PerLine), 1) - 1;
            isFirstTime = true;
        }
        if (content != null)
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            content.SizeDelta = Vector2.Zero;
        }
        maxShowdCellCount = (int)MathF.Ceiling(ViewLength / LinePitch + 1) * PerLine;

        poolItemBundleName = bundleName;
        poolItemAssetName = assetName;
        m_clonePoolCapacity = capacity;
        if (itemModel != null) InitFin();
        else LinkToResMgr();
    }

    /// <summary>Sets the number of cells and refreshes every cell in view.</summary>
    public void SetCellCount(int count)
    {
        OwnState();
        if (scrollRect == null || content == null)
        {
            Debug.LogError("[ScrollViewHandler] 初始化不正确:");
            return;
        }
        m_curCellCount = Math.Max(count, 0);
        UpdateContentSize();
        Grow(m_itemStatus, m_curCellCount, null);
        if (asyncActiveAndUnactiveCellCount > 0) Grow(waitForActive, m_curCellCount, false);
        CheckItemStatus(true);
    }

    static void Grow<T>(List<T> list, int count, T empty)
    {
        if (list.Count >= count) return;
        list.EnsureCapacity(count);
        while (list.Count < count) list.Add(empty);
    }

    /// <summary>Jumps the content so that the cell's line is at the start of the view; there is no animation.</summary>
    public void ScrollTo(int cellIndex, bool animate)
    {
        OwnState();
        if (scrollRect == null || content == null) return;
        int line = Math.Clamp(cellIndex, 0, Math.Max(m_curCellCount - 1, 0)) / PerLine;
        // A fling still under way would carry the content off the cell again.
        scrollRect.StopMovement();
        float view = ViewLength;
        var size = content.Size;
        if (Horizontal)
        {
            if (view >= size.X) content.AnchoredPosition = Vector2.Zero;
            else
            {
                float x = -maskAdjustX - (cellWidth + cellWidthSpace) * line;
                if (size.X < view - x) x = -(size.X - view);
                content.AnchoredPosition = new Vector2(x, 0);
            }
        }
        else if (view >= size.Y) content.AnchoredPosition = Vector2.Zero;
        else
        {
            float y = maskAdjustY + (cellHeight + cellHeightSpace) * line;
            if (size.Y < view + y) y = size.Y - view;
            content.AnchoredPosition = new Vector2(0, y);
        }
        CheckItemStatus(true);
    }

    /// <summary>The cell object that shows the index now, or null.</summary>
    public GameObject? GetItemByIndex(int index)
    {
        OwnState();
        return HeldAt(index)?.GameObject;
    }

    void OwnState()
    {
        if (ReferenceEquals(m_stateOwner, this)) return;
        m_stateOwner = this;
        maxShowdCellCount = m_curCellCount = starIndex = m_clonePoolCapacity = m_alreadyCreated = 0;
        curPerLineIndex = -1;
        poolItemBundleName = poolItemAssetName = null;
        m_privatePool = new();
        m_itemStatus = new();
        waitForActive = new();
        m_leaving = new();
        m_checking = m_recheck = m_recheckForced = false;
        scrollRect = null;
        content = null;
        mask = null;
        noticedFirst = isFirstTime = inited = miniContent = m_initCalled = false;
        firstNoticeIdx = null;
        m_luaClass = null;
        m_updateCo = null;
        m_onValueChanged = null;
        if (m_itemModelPath != null) itemModel = null;
        ResetPending();
    }

    protected override void Awake() => OwnState();

    protected override void OnEnable()
    {
        OwnState();
        if (asyncActiveAndUnactiveCellCount <= 0) return;
        StopRoutine(m_updateCo);
        m_updateCo = StartRoutine(UpdateCell());
    }

    protected override void OnDestroy()
    {
        OwnState();
        if (EngineObject.IsAlive(scrollRect)) scrollRect!.OnValueChanged.RemoveAllListeners();
        StopRoutine(m_updateCo);
        m_updateCo = null;
        waitForActive.Clear();
        ResetPending();

        var shown = new List<int>();
        foreach (var cell in m_privatePool)
            if (HeldAt(cell.index) == cell) shown.Add(cell.index);
        shown.Sort();
        foreach (int i in shown)
        {
            var cell = m_itemStatus[i]!;
            m_itemStatus[i] = null;
            cell.active = false;
            Notify("UnactiveCellCallback", cell.GameObject, i);
        }
        foreach (var cell in m_privatePool)
            if (!cell.IsDestroyed) EngineObject.DestroyImmediate(cell);
        m_privatePool.Clear();
        KZTools.ResourceManager.Instance?.ReturnAllByRequester(GameObject, true, true);
        itemModel = null;
        scrollRect = null;
        content = null;
        m_luaClass?.Dispose();
        m_luaClass = null;
    }

    void Notify(string name)
    {
        if (m_luaClass is { IsAlive: true } t) LuaTableCalls.CallSelf(t, name);
    }

    // A script error in a callback is logged by the Lua host and ends only that callback.
    void Notify(string name, GameObject cell, int index)
    {
        if (m_luaClass is { IsAlive: true } t) LuaTableCalls.CallSelf(t, name, cell, index);
    }

    internal static bool SetField(ScrollViewHandler c, string field, JsonElement v)
    {
        switch (field)
        {
            case nameof(cellWidth): c.cellWidth = v.GetSingle(); return true;
            case nameof(cellHeight): c.cellHeight = v.GetSingle(); return true;
            case nameof(cellWidthSpace): c.cellWidthSpace = v.GetSingle(); return true;
            case nameof(cellHeightSpace): c.cellHeightSpace = v.GetSingle(); return true;
            case nameof(maskAdjustX): c.maskAdjustX = v.GetSingle(); return true;
            case nameof(maskAdjustY): c.maskAdjustY = v.GetSingle(); return true;
            case nameof(spacing): c.spacing = TemplatePair.Read(v); return true;
            case nameof(perLineMaxCount): c.perLineMaxCount = v.GetInt32(); return true;
            case nameof(m_asyncInitClonePool): c.m_asyncInitClonePool = v.GetBoolean(); return true;
            case nameof(m_initCloneSpeed): c.m_initCloneSpeed = v.GetInt32(); return true;
            case nameof(asyncActiveAndUnactiveCellCount): c.asyncActiveAndUnactiveCellCount = v.GetInt32(); return true;
            case nameof(itemModel): c.m_itemModelPath = v.GetString(); return true;
            default: return false;
        }
    }
}
