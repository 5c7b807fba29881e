using System.Runtime.CompilerServices;

namespace Korvo;

/// <summary>
/// The network manager's message queue. A message is a <see cref="RecordSlice"/>; what it is a slice of
/// is kept once per run of messages: a <see cref="ReceiveBlock"/> for a read's records (each a slice of
/// the block, which becomes a pooled buffer only when it is handed over), or a buffer of its own, handed
/// as it is. A read's messages go in with one copy, nothing per message holds a reference, and the
/// arrays are reused, so the steady state allocates nothing.
/// Not thread-safe: the manager fills one under its lock and empties the other on the main thread.
/// </summary>
internal sealed class MessageQueue
{
    private struct Run
    {
        public object Data; // a ReceiveBlock or a ByteBuffer
        public int Count;
    }

    private FifoArray<RecordSlice> _messages = new(256);
    private FifoArray<Run> _runs = new(16);

    public int Count => _messages.Count;

    /// <summary>A message in a buffer of its own.</summary>
    public void Add(int id, ByteBuffer data)
    {
        _messages.Add(new RecordSlice(id, 0, 0, data.byteLength));
        _runs.Add(new Run { Data = data, Count = 1 });
    }

    /// <summary>A read's records, every one a slice of the block (whose references the caller has added).</summary>
    public void Add(ReceiveBlock block, ReadOnlySpan<RecordSlice> records)
    {
        if (records.Length == 0) return;
        _messages.Add(records);
        if (_runs.Count > 0 && _runs.Last.Data == block) _runs.Last.Count += records.Length;
        else _runs.Add(new Run { Data = block, Count = records.Length });
    }

    /// <summary>Takes the oldest message and what it is a slice of (or its own buffer); false when empty.</summary>
    public bool TryTake(out RecordSlice message, out object data)
    {
        if (_messages.Count == 0)
        {
            message = default;
            data = null!;
            return false;
        }
        message = _messages.Take();
        ref Run run = ref _runs.First;
        data = run.Data;
        if (--run.Count == 0) _runs.Take();
        return true;
    }

    /// <summary>Drops every message, the blocks' references given back (one release a run).</summary>
    public void Clear()
    {
        while (_runs.Count > 0)
        {
            Run run = _runs.Take();
            if (run.Data is ReceiveBlock block) ReceivePool.Release(block, run.Count);
        }
        _messages.Clear();
    }
}

/// <summary>
/// Items added at the end and taken from the front of one array, which is compacted or grown when
/// the end is reached and reused once empty.
/// </summary>
internal struct FifoArray<T>(int capacity)
{
    private T[] _items = new T[capacity];
    private int _head;
    private int _tail;

    public readonly int Count => _tail - _head;

    public readonly ref T First => ref _items[_head];

    public readonly ref T Last => ref _items[_tail - 1];

    public void Add(T item)
    {
        Room(1);
        _items[_tail++] = item;
    }

    public void Add(ReadOnlySpan<T> items)
    {
        Room(items.Length);
        items.CopyTo(_items.AsSpan(_tail));
        _tail += items.Length;
    }

    public T Take()
    {
        T item = _items[_head];
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) _items[_head] = default!;
        _head++;
        if (_head == _tail) _head = _tail = 0;
        return item;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_items, _head, _tail - _head);
        _head = _tail = 0;
    }

    private void Room(int count)
    {
        if (_items.Length - _tail >= count) return;
        int live = _tail - _head;
        T[] items = live + count <= _items.Length / 2 ? _items : new T[Math.Max(_items.Length * 2, live + count)];
        Array.Copy(_items, _head, items, 0, live);
        if (items == _items) Array.Clear(_items, live, _tail - live);
        _items = items;
        _head = 0;
        _tail = live;
    }
}
