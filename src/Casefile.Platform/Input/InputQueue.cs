using System.Numerics;

namespace Casefile.Platform.Input;

/// <summary>Input records waiting for the next input phase. Single-threaded, like the frame loop.</summary>
public sealed class InputQueue
{
    private readonly List<InputRecord> _pending = new();
    private readonly List<InputRecord> _frame = new();

    public int Count => _pending.Count;

    public void Enqueue(in InputRecord record) => _pending.Add(record);

    /// <summary>Down and up at one point: a tap.</summary>
    public void Tap(Vector2 position)
    {
        Enqueue(InputRecord.Move(position));
        Enqueue(InputRecord.Down(position));
        Enqueue(InputRecord.Up(position));
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> moves to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        Enqueue(InputRecord.Move(from));
        Enqueue(InputRecord.Down(from));
        for (var i = 1; i <= steps; i++)
        {
            Enqueue(InputRecord.Move(Vector2.Lerp(from, to, i / (float)steps)));
        }

        if (release)
        {
            Enqueue(InputRecord.Up(to));
        }
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Enqueue(InputRecord.Char(rune.Value));
        }
    }

    /// <summary>Moves the pending records into the frame's list and returns it (valid until the next call).</summary>
    internal List<InputRecord> TakeFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        return _frame;
    }
}
