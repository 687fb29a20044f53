/// <summary>
/// A fixed-capacity circular buffer. Reading removes what it returns; writes that do not fit fail and change
/// nothing (callers ask <see cref="CanWrite"/> first). No allocation after construction; every operation is
/// at most two block copies.
/// </summary>
public class RingBuffer<T>
{
    private readonly T[] buffer;
    private readonly int capacity;
    private int start;
    private int end;
    private int datalen;

    public RingBuffer(int capacity)
    {
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), "ring buffer capacity is invalid->" + capacity);
        this.capacity = capacity;
        buffer = new T[capacity];
    }

    public int Capacity => capacity;

    public int DataLength => datalen;

    public bool CanWrite(int count) => capacity - datalen >= count;

    public void Write(T[] data) => Write(data, 0, data.Length);

    public void Write(T[] data, int offset, int count)
    {
        if (capacity - datalen < count)
            throw new InvalidOperationException($"ring buff write failed, buf will be overfull->{count}, {capacity}, {datalen}");
        if (count == 0)
            return;
        if (end == capacity)
            end = 0;
        if (end + count > capacity)
        {
            int overflow = end + count - capacity;
            Array.Copy(data, offset, buffer, end, count - overflow);
            Array.Copy(data, offset + count - overflow, buffer, 0, overflow);
            end = overflow;
        }
        else
        {
            Array.Copy(data, offset, buffer, end, count);
            end += count;
        }
        datalen += count;
    }

    public bool Read(T[] arr, int offset, int count)
    {
        if (datalen < count)
            return false;
        if (count == 0)
            return true;
        if (start == capacity)
            start = 0;
        if (start + count > capacity)
        {
            int first = capacity - start;
            Array.Copy(buffer, start, arr, offset, first);
            Array.Copy(buffer, 0, arr, offset + first, count - first);
            start = count - first;
        }
        else
        {
            Array.Copy(buffer, start, arr, offset, count);
            start += count;
        }
        datalen -= count;
        return true;
    }

    /// <summary>Where the next write begins (tests).</summary>
    internal int End => end;

    /// <summary>Places both ends at <paramref name="index"/> of an empty buffer (tests of the wrap-around).</summary>
    internal void SetEmptyAt(int index)
    {
        if (datalen != 0)
            throw new InvalidOperationException("the buffer holds data");
        start = end = index;
    }
}
