namespace Engine;

/// <summary>
/// Lists lent and given back, so that work done every step or at every destroy allocates none. Work that
/// nests (a callback that sends, a destroy of a child) simply borrows another. Main thread only.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> Free = new();

    public static List<T> Rent() => Free.Count > 0 ? Free.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next borrower.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        Free.Push(list);
    }
}
