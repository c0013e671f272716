namespace Engine;

/// <summary>
/// The enabled components of one kind, ticked by a system of the frame loop. Empties itself and
/// registers its system again after a world reset.
/// </summary>
internal sealed class LiveSet<T> where T : Behaviour
{
    private readonly List<T> _items = new();
    private readonly FramePhase _phase;
    private readonly Action _tick;
    private int _generation;
    private bool _registered;

    public LiveSet(FramePhase phase, Action<List<T>> tick)
    {
        _phase = phase;
        _tick = () => tick(_items);
    }

    private void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        _items.Clear();
        _registered = false;
    }

    public void Add(T item)
    {
        EnsureTicking();
        _items.Add(item);
    }

    /// <summary>Registers the system in this world now, for a set whose members join it later than they are enabled.</summary>
    public void EnsureTicking()
    {
        Sync();
        if (_registered) return;
        Runtime.AddSystem(_phase, _tick);
        _registered = true;
    }

    public void Remove(T item)
    {
        Sync();
        _items.Remove(item);
    }

    public List<T> Items
    {
        get { Sync(); return _items; }
    }
}
