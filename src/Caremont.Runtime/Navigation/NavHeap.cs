/*
 * Pop returns the queued cell with the lowest key. _items holds the cells in heap order, _position
 * maps a cell back to its slot there, and both must change together. Resize comes first and sets
 * the range of valid cells; Push expects a cell that is not queued, Decrease one that is.
 */
namespace Caremont.Runtime.Navigation;

/// <summary>Indexed binary min-heap of grid cells keyed by an external score array, with decrease-key.</summary>
internal sealed class NavHeap
{
    private int[] _items = Array.Empty<int>();
    /// <summary>
    /// Holds -1 for a cell that is not queued.
    /// </summary>
    private int[] _position = Array.Empty<int>();
    private float[] _key = Array.Empty<float>();
    private int _count;

    public int Count => _count;

    public void Resize(int cells)
    {
        _items = new int[cells];
        _key = new float[cells];
        _position = new int[cells];
        Array.Fill(_position, -1);
        _count = 0;
    }

    public void Clear()
    {
        // Pop has already reset the cells it removed, so only those still queued need it.
        for (var i = 0; i < _count; i++) _position[_items[i]] = -1;
        _count = 0;
    }

    public bool Contains(int cell) => _position[cell] >= 0;

    public void Push(int cell, float key)
    {
        _key[cell] = key;
        _items[_count] = cell;
        _position[cell] = _count;
        Up(_count++);
    }

    /// <summary>
    /// The new key must not exceed the old one, because the cell is only moved towards the root.
    /// </summary>
    public void Decrease(int cell, float key)
    {
        _key[cell] = key;
        Up(_position[cell]);
    }

    public int Pop()
    {
        var top = _items[0];
        _position[top] = -1;
        if (--_count > 0)
        {
            _items[0] = _items[_count];
            _position[_items[0]] = 0;
            Down(0);
        }
        return top;
    }

    private bool Less(int a, int b)
    {
        var ka = _key[a];
        var kb = _key[b];
        // Equal keys go to the lower cell index, which keeps the pop order independent of the push
        // order.
        return ka < kb || (ka == kb && a < b);
    }

    private void Up(int i)
    {
        var item = _items[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _items[parent];
            if (!Less(item, p)) break;
            _items[i] = p;
            _position[p] = i;
            i = parent;
        }
        _items[i] = item;
        _position[item] = i;
    }

    private void Down(int i)
    {
        var item = _items[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _count) break;
            // Picks the smaller child, so that moving it up leaves it ahead of its sibling.
            if (child + 1 < _count && Less(_items[child + 1], _items[child])) child++;
            var c = _items[child];
            if (!Less(c, item)) break;
            _items[i] = c;
            _position[c] = i;
            i = child;
        }
        _items[i] = item;
        _position[item] = i;
    }
}
