namespace Engine;

/// <summary>
/// Listeners called in the order they were added. Removing takes the same delegate (a method group of
/// the same object and method counts as the same), so enable/disable pairs leave one listener. A raise
/// calls the listeners present when it began; one listener's exception is logged and the rest still run.
/// Listeners are not copied when an object is cloned.
/// </summary>
[Serializable]
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    [NonSerialized] private List<TDelegate> _listeners = new();

    private List<TDelegate> Listeners => _listeners ??= new();

    public void AddListener(TDelegate listener)
    {
        if (listener != null) Listeners.Add(listener);
    }

    public void RemoveListener(TDelegate listener)
    {
        if (listener == null) return;
        int i = Listeners.LastIndexOf(listener);
        if (i >= 0) Listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => Listeners.Clear();

    public int ListenerCount => Listeners.Count;

    protected void Raise<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var list = Listeners;
        if (list.Count == 0) return;
        foreach (var l in list.ToArray())
        {
            try { call(l, arg); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A UI event without arguments (button clicks).</summary>
[Serializable]
public class UIEvent : ListenerList<Action>
{
    public void Invoke() => Raise(0, static (l, _) => l());
}

/// <summary>A UI event with one argument (value changes, end of edit).</summary>
[Serializable]
public class UIEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value) => Raise(value, static (l, v) => l(v));
}
