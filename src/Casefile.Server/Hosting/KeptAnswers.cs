namespace Casefile.Server.Hosting;

/// <summary>
/// The answers a session's state-changing requests got, so a resent request (same path, envelope time
/// and body) is answered again without being applied. Entries live for a window and are bounded in
/// number and size; the oldest go first. Callers serialise per user (the user's lock).
/// </summary>
public sealed class KeptAnswers(TimeSpan window, int maxCount, long maxChars)
{
    private readonly Dictionary<string, LinkedListNode<Entry>> _byKey = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _oldestFirst = new();
    private long _chars;

    private sealed record Entry(string Key, string Answer, DateTimeOffset Kept);

    public int Count
    {
        get
        {
            lock (_byKey)
            {
                return _byKey.Count;
            }
        }
    }

    public bool TryGet(string key, DateTimeOffset now, out string answer)
    {
        lock (_byKey)
        {
            ExpireLocked(now);
            answer = _byKey.TryGetValue(key, out var node) ? node.Value.Answer : "";
            return node != null;
        }
    }

    public void Keep(string key, string answer, DateTimeOffset now)
    {
        if (answer.Length > maxChars)
        {
            return;
        }

        lock (_byKey)
        {
            if (_byKey.Remove(key, out var old))
            {
                Drop(old);
            }

            var node = _oldestFirst.AddLast(new Entry(key, answer, now));
            _byKey[key] = node;
            _chars += answer.Length;
            while (_byKey.Count > maxCount || _chars > maxChars)
            {
                Drop(_oldestFirst.First!);
            }

            ExpireLocked(now);
        }
    }

    /// <summary>Drops the answers whose window has passed (a session left idle keeps none for long).</summary>
    public void Expire(DateTimeOffset now)
    {
        lock (_byKey)
        {
            ExpireLocked(now);
        }
    }

    private void ExpireLocked(DateTimeOffset now)
    {
        while (_oldestFirst.First is { } first && now - first.Value.Kept >= window)
        {
            Drop(first);
        }
    }

    private void Drop(LinkedListNode<Entry> node)
    {
        _oldestFirst.Remove(node);
        _byKey.Remove(node.Value.Key);
        _chars -= node.Value.Answer.Length;
    }
}
