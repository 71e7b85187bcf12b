using System.Numerics;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.UI;

/// <summary>
/// A vertical list of fixed-height rows that only creates the rows in view
/// (plus one either side) and rebinds them as they scroll, so a list of
/// hundreds costs what a screenful does.
/// </summary>
public class UIRecyclingList : UIScrollArea
{
    private struct Slot
    {
        public int Index;
        public UIElement Item;
    }

    private readonly List<Slot> _slots = new();
    private readonly List<UIElement> _spare = new();
    private int _itemCount;
    private float _itemHeight = 80, _spacing, _paddingTop, _paddingBottom;
    private bool _rebindAll;
    private bool _warnedNoFactory;

    public UIRecyclingList(string name = "List", Func<UIElement>? createItem = null, Action<UIElement, int>? bindItem = null)
        : base(name, vertical: true, horizontal: false)
    {
        CreateItem = createItem;
        BindItem = bindItem;
    }

    /// <summary>Makes one row; rows are reused, so it runs about once per visible row.</summary>
    public Func<UIElement>? CreateItem { get; set; }
    /// <summary>Fills a row for a data index; runs whenever a row shows a different index, or on <see cref="Refresh"/>.</summary>
    public Action<UIElement, int>? BindItem { get; set; }

    public int ItemCount
    {
        get => _itemCount;
        set { value = Math.Max(0, value); if (_itemCount != value) { _itemCount = value; _rebindAll = true; UpdateContentSize(); } }
    }

    public float ItemHeight { get => _itemHeight; set { _itemHeight = Math.Max(1, value); _rebindAll = true; UpdateContentSize(); } }
    public float Spacing { get => _spacing; set { _spacing = Math.Max(0, value); _rebindAll = true; UpdateContentSize(); } }
    public float PaddingTop { get => _paddingTop; set { _paddingTop = value; _rebindAll = true; UpdateContentSize(); } }
    public float PaddingBottom { get => _paddingBottom; set { _paddingBottom = value; UpdateContentSize(); } }

    /// <summary>Rows made so far (visible and spare).</summary>
    public int CreatedItemCount { get; private set; }
    public int VisibleItemCount => _slots.Count;

    /// <summary>The row showing <paramref name="index"/>, if it is in view.</summary>
    public UIElement? GetItem(int index)
    {
        foreach (var s in _slots) if (s.Index == index) return s.Item;
        return null;
    }

    /// <summary>Rebinds the rows in view (the data behind them changed).</summary>
    public void Refresh()
    {
        _rebindAll = true;
        UpdateItems();
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top, as far as the content allows.</summary>
    public void ScrollToIndex(int index)
    {
        ScrollTo(new Vector2(0, _paddingTop + Math.Clamp(index, 0, Math.Max(0, _itemCount - 1)) * (_itemHeight + _spacing)));
        UpdateItems();
    }

    private void UpdateContentSize()
    {
        var h = _itemCount == 0 ? 0 : _itemCount * _itemHeight + (_itemCount - 1) * _spacing;
        Content.SizeDelta = new Vector2(0, _paddingTop + h + _paddingBottom);
    }

    protected override void OnOffsetChanged() => UpdateItems();

    protected internal override void OnUpdate(float dt)
    {
        base.OnUpdate(dt);
        UpdateItems();
    }

    /// <summary>Binds rows to the indices in view and parks the rest.</summary>
    public void UpdateItems()
    {
        var stride = _itemHeight + _spacing;
        var viewHeight = LocalRect.Height;
        int first = 0, last = -1;
        if (_itemCount > 0 && viewHeight > 0)
        {
            var top = Offset.Y - _paddingTop;
            first = Math.Clamp((int)MathF.Floor(top / stride) - 1, 0, _itemCount - 1);
            last = Math.Clamp((int)MathF.Floor((top + viewHeight) / stride) + 1, 0, _itemCount - 1);
        }

        var rebind = _rebindAll;
        _rebindAll = false;
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            var s = _slots[i];
            if (s.Index >= first && s.Index <= last && !rebind) continue;
            if (s.Index >= first && s.Index <= last) { Bind(s.Item, s.Index); continue; }
            s.Item.SetActive(false);
            _spare.Add(s.Item);
            _slots.RemoveAt(i);
        }

        for (var index = first; index <= last; index++)
        {
            if (HasSlot(index)) continue;
            var item = TakeItem();
            if (item == null) return;
            _slots.Add(new Slot { Index = index, Item = item });
            Bind(item, index);
        }
    }

    private bool HasSlot(int index)
    {
        for (var i = 0; i < _slots.Count; i++) if (_slots[i].Index == index) return true;
        return false;
    }

    private UIElement? TakeItem()
    {
        if (_spare.Count > 0)
        {
            var e = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            e.SetActive(true);
            return e;
        }
        if (CreateItem == null)
        {
            if (!_warnedNoFactory) Log.Warning($"List '{Name}' has {_itemCount} items but no row factory.");
            _warnedNoFactory = true;
            return null;
        }
        UIElement item;
        try { item = CreateItem(); }
        catch (Exception e)
        {
            Log.Exception(e, $"List '{Name}' could not create a row");
            return null;
        }
        CreatedItemCount++;
        item.SetParent(Content);
        return item;
    }

    private void Bind(UIElement item, int index)
    {
        item.AnchorMin = Vector2.Zero;
        item.AnchorMax = new Vector2(1, 0);
        item.Pivot = Vector2.Zero;
        item.SizeDelta = new Vector2(0, _itemHeight);
        item.AnchoredPosition = new Vector2(0, _paddingTop + index * (_itemHeight + _spacing));
        try { BindItem?.Invoke(item, index); }
        catch (Exception e) { Log.Exception(e, $"List '{Name}' could not bind row {index}"); }
    }
}
