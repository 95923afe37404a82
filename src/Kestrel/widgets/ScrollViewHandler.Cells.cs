using System.Collections;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

// Preparing, placing and recycling cells. The work of a check depends on the cells that exist and the lines in
// view, never on the cell count, so a list of 100,000 entries costs what a short one does.
public partial class ScrollViewHandler
{
    // Deferred placements: how many are marked and the range they lie in.
    int m_pendingCount;
    int m_pendingLow = int.MaxValue;
    int m_pendingHigh = -1;
    bool m_checking;
    bool m_recheck;
    bool m_recheckForced;
    List<int> m_leaving = new();

    void LinkToResMgr()
    {
        if (m_asyncInitClonePool && IsActiveAndEnabled) StartRoutine(PrepareCells());
        else
        {
            for (int i = 0; i < m_clonePoolCapacity; i++) CreateNewItem();
            InitFin();
        }
    }

    IEnumerator PrepareCells()
    {
        m_alreadyCreated = 0;
        while (true)
        {
            if (m_alreadyCreated >= m_clonePoolCapacity)
            {
                Debug.LogWarning("SetupClonePool");
                InitFin();
                yield break;
            }
            // Attempts count, not successes, so a missing asset still ends the preparation.
            for (int i = Math.Max(m_initCloneSpeed, 1); i > 0; i--)
            {
                CreateNewItem();
                m_alreadyCreated++;
            }
            yield return null;
        }
    }

    void InitFin()
    {
        if (scrollRect != null)
        {
            m_onValueChanged ??= _ => CheckItemStatus(false);
            scrollRect.OnValueChanged.AddListener(m_onValueChanged);
        }
        Notify("AfterInitCallback");
        inited = true;
    }

    ScrollViewHandlerItem? CreateNewItem()
    {
        GameObject? go;
        if (itemModel != null)
        {
            go = EngineObject.Instantiate(itemModel, content ?? Transform);
            go.SetActive(false);
        }
        else go = KZTools.ResourceManager.Instance?.CloneAsset(poolItemBundleName ?? "", poolItemAssetName ?? "", GameObject);
        if (go == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "初始化滑动列表失败，找不到资源{0} -> {1}", poolItemBundleName, poolItemAssetName));
            return null;
        }
        var cell = go.GetComponent<ScrollViewHandlerItem>() ?? go.AddComponent<ScrollViewHandlerItem>();
        cell.Handler = this;
        m_privatePool.Add(cell);
        return cell;
    }

    /// <summary>The cell that shows the index now: an entry whose cell went to another index, or was destroyed, holds none.</summary>
    ScrollViewHandlerItem? HeldAt(int index)
    {
        if ((uint)index >= (uint)m_itemStatus.Count) return null;
        var cell = m_itemStatus[index];
        return cell is { IsDestroyed: false } && cell.index == index ? cell : null;
    }

    ScrollViewHandlerItem? FreeCell()
    {
        foreach (var cell in m_privatePool)
            if (!cell.IsDestroyed && !cell.GameObject.ActiveSelf) return cell;
        return CreateNewItem();
    }

    void CheckItemStatus(bool force)
    {
        // A callback that changes the list asks for the check again; it runs once this one is done.
        if (m_checking)
        {
            m_recheck = true;
            m_recheckForced |= force;
            return;
        }
        m_checking = true;
        try
        {
            for (int round = 0; round < 4 && content != null; round++)
            {
                m_recheck = m_recheckForced = false;
                CheckOnce(force);
                if (!m_recheck) break;
                force = m_recheckForced;
            }
        }
        finally { m_checking = false; }
    }

    void CheckOnce(bool force)
    {
        int line = FirstVisibleLine();
        if (line == curPerLineIndex && !force) return;
        if (!noticedFirst && m_curCellCount == 0)
        {
            noticedFirst = true;
            Notify("FirstNotice");
        }
        curPerLineIndex = line;
        int first = line * PerLine;
        int last = Math.Min(maxShowdCellCount + first - 1, m_curCellCount - 1);
        if (!noticedFirst && firstNoticeIdx == null) firstNoticeIdx = last;

        // Only indices that hold a cell or wait for one can need work outside the window.
        m_leaving.Clear();
        foreach (var cell in m_privatePool)
            if (HeldAt(cell.index) == cell && (cell.index < first || cell.index > last)) m_leaving.Add(cell.index);
        for (int i = m_pendingLow; m_pendingCount > 0 && i <= m_pendingHigh && i < waitForActive.Count; i++)
            if (waitForActive[i] && (i < first || i > last) && HeldAt(i) == null) m_leaving.Add(i);
        m_leaving.Sort();

        // In index order: the lines above the window, the window, the lines below.
        int k = 0;
        while (k < m_leaving.Count && m_leaving[k] < first && content != null) Leave(m_leaving[k++]);
        for (int i = first; i <= last && i < m_itemStatus.Count && content != null; i++)
            if (force || HeldAt(i) == null) ReadyToActiveCell(i);
        while (k < m_leaving.Count && content != null) Leave(m_leaving[k++]);
    }

    void Leave(int index)
    {
        // Content no longer than the view keeps every cell of the count.
        if (miniContent && index < m_curCellCount) return;
        Unmark(index);
        if (HeldAt(index) is not { } cell) return;
        m_itemStatus[index] = null;
        cell.active = false;
        cell.GameObject.SetActive(false);
        Notify("UnactiveCellCallback", cell.GameObject, index);
    }

    void ReadyToActiveCell(int index)
    {
        if (asyncActiveAndUnactiveCellCount <= 0 || noticedFirst) ActiveCell(index);
        else if (index < waitForActive.Count) Mark(index);
        else Debug.LogError("错误，待激活索引出错啦！");
    }

    /// <summary>Places the deferred cells, a few a frame, in index order.</summary>
    IEnumerator UpdateCell()
    {
        while (true)
        {
            int budget = asyncActiveAndUnactiveCellCount;
            for (int i = m_pendingLow; m_pendingCount > 0 && i <= m_pendingHigh && i < waitForActive.Count; i++)
            {
                if (!waitForActive[i]) continue;
                Unmark(i);
                ActiveCell(i);
                if (--budget <= 0) break;
            }
            yield return null;
        }
    }

    void ActiveCell(int index)
    {
        if (content == null || (uint)index >= (uint)m_itemStatus.Count) return;
        var cell = HeldAt(index);
        if (cell == null)
        {
            cell = FreeCell();
            if (cell == null) return;
            cell.GameObject.SetActive(true);
        }
        cell.index = index;
        cell.active = true;
        cell.Handler = this;
        cell.GameObject.SetName(index);
        m_itemStatus[index] = cell;
        if (cell.Transform.Parent != content) cell.Transform.SetParent(content, false);
        Place(cell, index);
        Notify("ActiveCellCallback", cell.GameObject, index);
        if (!noticedFirst && firstNoticeIdx is { } notice && index >= notice)
        {
            noticedFirst = true;
            Notify("FirstNotice");
        }
    }

    void Mark(int index)
    {
        if (waitForActive[index]) return;
        waitForActive[index] = true;
        m_pendingCount++;
        m_pendingLow = Math.Min(m_pendingLow, index);
        m_pendingHigh = Math.Max(m_pendingHigh, index);
    }

    void Unmark(int index)
    {
        if ((uint)index >= (uint)waitForActive.Count || !waitForActive[index]) return;
        waitForActive[index] = false;
        if (--m_pendingCount == 0) ResetPending();
    }

    void ResetPending()
    {
        m_pendingCount = 0;
        m_pendingLow = int.MaxValue;
        m_pendingHigh = -1;
    }
}
