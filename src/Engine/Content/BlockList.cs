namespace Cubeburst.Engine.Content;

/// <summary>
/// A list that grows by blocks of a fixed size and never copies what it holds: a large scene's records (tens of
/// thousands) would otherwise be copied at each doubling, the last copies into the large-object heap.
/// </summary>
internal sealed class BlockList<T>
{
    const int Shift = 10, Size = 1 << Shift;
    readonly List<T[]> blocks = new();

    public int Count { get; private set; }

    public void Add(in T item)
    {
        int b = Count >> Shift;
        if (b == blocks.Count) blocks.Add(new T[Size]);
        blocks[b][Count & (Size - 1)] = item;
        Count++;
    }

    public ref readonly T this[int i] => ref blocks[i >> Shift][i & (Size - 1)];
}
