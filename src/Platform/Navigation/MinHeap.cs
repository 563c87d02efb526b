namespace Kelmora.Platform;

/// <summary>
/// Cells keyed by cost, the cheapest on top: the open list of a search. Made as large as a grid once, so that a
/// search late in a raid never grows it.
/// </summary>
internal sealed class MinHeap
{
    private int[] _items;
    private float[] _keys;

    public MinHeap(int capacity)
    {
        _items = new int[capacity];
        _keys = new float[capacity];
    }

    public int Count { get; private set; }
    public int Capacity => _items.Length;
    /// <summary>The cheapest key (the heap must not be empty).</summary>
    public float TopKey => _keys[0];

    public void Clear() => Count = 0;

    public void Push(int item, float key)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= key) break;
            _items[i] = _items[p];
            _keys[i] = _keys[p];
            i = p;
        }
        _items[i] = item;
        _keys[i] = key;
    }

    public int Pop()
    {
        int top = _items[0];
        int last = _items[--Count];
        float key = _keys[Count];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= Count) break;
            int m = l + 1 < Count && _keys[l + 1] < _keys[l] ? l + 1 : l;
            if (_keys[m] >= key) break;
            _items[i] = _items[m];
            _keys[i] = _keys[m];
            i = m;
        }
        if (Count > 0) { _items[i] = last; _keys[i] = key; }
        return top;
    }
}
