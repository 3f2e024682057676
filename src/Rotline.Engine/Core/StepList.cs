namespace Rotline.Engine;

/// <summary>The components that take one kind of per-frame step, in the order they became ready.</summary>
/// <remarks>
/// Only enabled, started components are in the list, so the frame loop tests nothing but a hole.
/// Leaving punches a hole (safe during iteration); holes are squeezed out at the destruction sweep.
/// </remarks>
internal sealed class StepList
{
    private readonly StepKind _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private Component?[]? _iterating;

    public StepList(StepKind kind) => _kind = kind;

    /// <summary>The array a step loop walks; leaving still punches its hole there if the list grows meanwhile.</summary>
    public Component?[] BeginIteration() => _iterating = _items;

    public void EndIteration() => _iterating = null;

    public int Count => _count;

    /// <summary>The backing array; re-read it after anything that may add (it can grow).</summary>
    public Component?[] Items => _items;

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0)
            return;
        _items[slot] = null;
        // Growing copies at the same indices, so the array being walked has the component at the same slot.
        if (_iterating != null && _iterating != _items)
            _iterating[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
                continue;
            _items[w] = c;
            SlotOf(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int SlotOf(Component c)
    {
        switch (_kind)
        {
            case StepKind.Frame: return ref c.FrameSlot;
            case StepKind.Fixed: return ref c.FixedSlot;
            default: return ref c.LateSlot;
        }
    }
}

internal enum StepKind
{
    Frame,
    Fixed,
    Late,
}
