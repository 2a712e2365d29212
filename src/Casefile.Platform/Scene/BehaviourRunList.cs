namespace Casefile.Platform.Scene;

/// <summary>
/// The behaviours a scene calls each frame, in the order they were enabled. Removal leaves a hole
/// that is compacted after the walk, so objects enabled, disabled or destroyed mid-walk are safe;
/// behaviours added mid-walk are first called on the next walk.
/// </summary>
internal sealed class BehaviourRunList(bool late)
{
    private readonly List<Behaviour?> _items = new();
    private int _holes;
    private int _walking;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0)
        {
            return;
        }

        SetSlot(b, _items.Count);
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        var slot = Slot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
        if (_walking == 0)
        {
            Compact();
        }
    }

    public void Walk()
    {
        _walking++;
        try
        {
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                if (late)
                {
                    b.InvokeLateUpdate();
                }
                else
                {
                    b.InvokeUpdate();
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            SetSlot(b, write);
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    private int Slot(Behaviour b) => late ? b.LateUpdateSlot : b.UpdateSlot;

    private void SetSlot(Behaviour b, int slot)
    {
        if (late)
        {
            b.LateUpdateSlot = slot;
        }
        else
        {
            b.UpdateSlot = slot;
        }
    }
}
