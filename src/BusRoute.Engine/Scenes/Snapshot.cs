using System.Buffers;

namespace BusRoute.Engine.Scenes;

/// <summary>A copy of a list as it stands now, in a borrowed array given back when disposed, for
/// walking a scene's tree while handlers change it, without leaving an array behind per object.</summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[]? _items;

    public Snapshot(IReadOnlyList<T> list)
    {
        Count = list.Count;
        if (Count == 0) return;
        _items = ArrayPool<T>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++) _items[i] = list[i];
    }

    public int Count { get; }

    public T this[int index] => _items![index];

    public void Dispose()
    {
        if (_items is not null) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(IReadOnlyList<T> list) where T : class => new(list);
}
