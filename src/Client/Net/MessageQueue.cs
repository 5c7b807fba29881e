using System.Runtime.CompilerServices;

namespace Korvo;

/// <summary>
/// The network manager's message queue, kept as runs of messages: the records a connection counted in
/// its <see cref="ReceiveBlock"/> (left where they lie, and walked one record at a time as they are taken;
/// each becomes a pooled buffer only when it is handed over), or a message in a buffer of its own, handed
/// as it is. A read's messages go in as one entry (joined to the one before when they go on in the same
/// block), nothing is written or held per message, and the array is reused, so the steady state allocates
/// nothing. Not thread-safe: the manager fills one under its lock and empties the other on the main thread.
/// </summary>
internal sealed class MessageQueue
{
    private struct Entry
    {
        public object Data; // a ReceiveBlock or a ByteBuffer
        public RecordRun Run; // a block's records
        public RecordCursor Cursor;
        public int Id; // a buffer's message
        public int Left;
    }

    private FifoArray<Entry> _entries = new(16);
    private int _count;

    public int Count => _count;

    /// <summary>A message in a buffer of its own.</summary>
    public void Add(int id, ByteBuffer data)
    {
        _entries.Add(new Entry { Data = data, Id = id, Left = 1 });
        _count++;
    }

    /// <summary>A read's records, counted in the block (whose references the caller has added, one a record).</summary>
    public void Add(ReceiveBlock block, in RecordRun run)
    {
        if (run.Count == 0) return;
        _count += run.Count;
        if (_entries.Count > 0)
        {
            ref Entry last = ref _entries.Last;
            if (last.Data == block && last.Run.JoinsWith(run))
            {
                last.Run = last.Run with { End = run.End, Count = last.Run.Count + run.Count };
                last.Left += run.Count;
                return;
            }
        }
        _entries.Add(new Entry { Data = block, Run = run, Cursor = new RecordCursor(run.Start), Left = run.Count });
    }

    /// <summary>Takes the oldest message and what it is a slice of (or its own buffer); false when empty.</summary>
    public bool TryTake(out RecordSlice message, out object data)
    {
        if (_count == 0)
        {
            message = default;
            data = null!;
            return false;
        }
        ref Entry first = ref _entries.First;
        data = first.Data;
        message = data is ReceiveBlock block
            ? FrameReader.NextRecord(block.Bytes, first.Run, ref first.Cursor)
            : new RecordSlice(first.Id, 0, 0, ((ByteBuffer)data).byteLength);
        if (--first.Left == 0) _entries.Take();
        _count--;
        return true;
    }

    /// <summary>Drops every message, the blocks' references given back (one release an entry).</summary>
    public void Clear()
    {
        while (_entries.Count > 0)
        {
            Entry entry = _entries.Take();
            if (entry.Data is ReceiveBlock block) ReceivePool.Release(block, entry.Left);
        }
        _count = 0;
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
