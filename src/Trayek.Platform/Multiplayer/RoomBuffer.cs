namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Ordered buffer of a room, replayed to every late joiner. Applies the <see cref="CallRule"/> of each
/// call: state calls replace their previous value, toggles and plain calls are capped per object,
/// frame chunks keep only the newest frame id, and the whole buffer is capped in entries and bytes, and
/// in bytes per sender, so one player cannot fill the room's share of every other player.
/// </summary>
internal sealed class RoomBuffer(int maxEntries, int maxBytes, int maxBytesPerSender = int.MaxValue)
{
    private readonly LinkedList<BufferEntry> _entries = new();
    private readonly Dictionary<int, int> _bytesBySender = new();
    private readonly Dictionary<(int View, string Group, string? Key), LinkedListNode<BufferEntry>> _latest = new();
    private readonly Dictionary<(int View, string Method), Series> _series = new();

    private sealed class Series
    {
        public readonly LinkedList<LinkedListNode<BufferEntry>> Nodes = new();
        public int FrameId = -1;
    }

    public int Count => _entries.Count;

    public int Bytes { get; private set; }

    /// <summary>Bytes kept for one sender's entries.</summary>
    public int BytesOf(int sender) => _bytesBySender.TryGetValue(sender, out int bytes) ? bytes : 0;

    public IEnumerable<BufferEntry> Entries => _entries;

    /// <summary>Keeps an instantiation; false when the buffer is full.</summary>
    public bool AddInstantiation(BufferEntry entry) => TryAppend(entry) is not null;

    /// <summary>
    /// Keeps a buffered call by its rule. <paramref name="key"/> is the first argument as a string
    /// (for LatestPerObjectAndKey) and <paramref name="frameId"/> the frame id (for FrameChunks, -1 when
    /// the call carries none). Returns false when the call is not kept.
    /// </summary>
    public bool AddCall(BufferEntry entry, CallRule rule, string? key, int frameId)
    {
        string method = entry.Method!;
        switch (rule.Buffer)
        {
            case BufferKind.Never:
                return false;

            case BufferKind.LatestPerObject:
            case BufferKind.LatestPerObjectAndKey:
            {
                if (rule.Buffer == BufferKind.LatestPerObjectAndKey && key is null)
                {
                    return false;
                }
                string group = rule.Buffer == BufferKind.LatestPerObject ? rule.StateGroup ?? method : method;
                var latestKey = (entry.ViewId, group, rule.Buffer == BufferKind.LatestPerObjectAndKey ? key : null);
                if (_latest.Remove(latestKey, out LinkedListNode<BufferEntry>? previous))
                {
                    RemoveNode(previous);
                }
                LinkedListNode<BufferEntry>? node = TryAppend(entry);
                if (node is not null)
                {
                    _latest[latestKey] = node;
                }
                return node is not null;
            }

            default:
            {
                if (rule.Buffer == BufferKind.FrameChunks && frameId < 0)
                {
                    return false;
                }
                var seriesKey = (entry.ViewId, method);
                if (!_series.TryGetValue(seriesKey, out Series? series))
                {
                    series = new Series();
                    _series[seriesKey] = series;
                }
                if (rule.Buffer == BufferKind.FrameChunks && series.FrameId != frameId)
                {
                    while (series.Nodes.First is { } oldest)
                    {
                        RemoveNode(oldest.Value);
                        series.Nodes.RemoveFirst();
                    }
                    series.FrameId = frameId;
                }
                // Toggles drop their two oldest together so that the count keeps its parity.
                int drop = rule.Buffer == BufferKind.Toggle ? 2 : 1;
                if (series.Nodes.Count >= rule.MaxPerObject)
                {
                    for (int i = 0; i < drop && series.Nodes.First is { } oldest; i++)
                    {
                        RemoveNode(oldest.Value);
                        series.Nodes.RemoveFirst();
                    }
                }
                LinkedListNode<BufferEntry>? node = TryAppend(entry);
                if (node is null)
                {
                    return false;
                }
                series.Nodes.AddLast(node);
                return true;
            }
        }
    }

    /// <summary>Removes every entry that matches, and the indexes that point at them.</summary>
    public int RemoveWhere(Func<BufferEntry, bool> match)
    {
        int removed = 0;
        LinkedListNode<BufferEntry>? node = _entries.First;
        while (node is not null)
        {
            LinkedListNode<BufferEntry>? next = node.Next;
            if (match(node.Value))
            {
                RemoveNode(node);
                removed++;
            }
            node = next;
        }
        if (removed == 0)
        {
            return 0;
        }
        List<(int, string, string?)>? staleLatest = null;
        foreach (KeyValuePair<(int View, string Group, string? Key), LinkedListNode<BufferEntry>> pair in _latest)
        {
            if (pair.Value.List is null)
            {
                (staleLatest ??= new()).Add(pair.Key);
            }
        }
        if (staleLatest is not null)
        {
            foreach ((int, string, string?) key in staleLatest)
            {
                _latest.Remove(key);
            }
        }
        List<(int, string)>? emptySeries = null;
        foreach (KeyValuePair<(int View, string Method), Series> pair in _series)
        {
            LinkedListNode<LinkedListNode<BufferEntry>>? item = pair.Value.Nodes.First;
            while (item is not null)
            {
                LinkedListNode<LinkedListNode<BufferEntry>>? next = item.Next;
                if (item.Value.List is null)
                {
                    pair.Value.Nodes.Remove(item);
                }
                item = next;
            }
            if (pair.Value.Nodes.Count == 0)
            {
                (emptySeries ??= new()).Add(pair.Key);
            }
        }
        if (emptySeries is not null)
        {
            foreach ((int, string) key in emptySeries)
            {
                _series.Remove(key);
            }
        }
        return removed;
    }

    private LinkedListNode<BufferEntry>? TryAppend(BufferEntry entry)
    {
        int senderBytes = BytesOf(entry.Sender);
        if (_entries.Count >= maxEntries || Bytes + entry.Record.Length > maxBytes
            || (long)senderBytes + entry.Record.Length > maxBytesPerSender)
        {
            return null;
        }
        Bytes += entry.Record.Length;
        _bytesBySender[entry.Sender] = senderBytes + entry.Record.Length;
        return _entries.AddLast(entry);
    }

    private void RemoveNode(LinkedListNode<BufferEntry> node)
    {
        if (node.List is not null)
        {
            Bytes -= node.Value.Record.Length;
            int left = BytesOf(node.Value.Sender) - node.Value.Record.Length;
            if (left > 0)
            {
                _bytesBySender[node.Value.Sender] = left;
            }
            else
            {
                _bytesBySender.Remove(node.Value.Sender);
            }
            _entries.Remove(node);
        }
    }
}
