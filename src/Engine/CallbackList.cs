namespace Rushline.Engine;

/// <summary>
/// Components that receive one kind of per-frame or per-step callback. Removal leaves a hole
/// that the next compaction closes, so the list can change while it is being walked.
/// </summary>
internal sealed class CallbackList(CallbackList.Kind kind)
{
    public enum Kind
    {
        Update,
        LateUpdate,
        PhysicsStep,
    }

    private Component?[] _items = new Component?[64];
    private int _holes;

    public Kind ListKind => kind;

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        SetSlot(c, Count);
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        SetSlot(c, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = _items[r];
            if (c == null)
            {
                continue;
            }

            _items[w] = c;
            SetSlot(c, w);
            w++;
        }

        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    private int GetSlot(Component c) => kind switch
    {
        Kind.Update => c.UpdateSlot,
        Kind.LateUpdate => c.LateUpdateSlot,
        _ => c.PhysicsSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case Kind.Update:
                c.UpdateSlot = slot;
                break;
            case Kind.LateUpdate:
                c.LateUpdateSlot = slot;
                break;
            default:
                c.PhysicsSlot = slot;
                break;
        }
    }
}
