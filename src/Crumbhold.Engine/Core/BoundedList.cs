namespace Crumbhold.Engine;

/// <summary>Records that live for the whole process keep only their newest entries, so a long session never grows them without end.</summary>
public static class BoundedList
{
    /// <summary>Appends an entry; past <paramref name="bound"/> entries the oldest ones go.</summary>
    public static void AddNewest<T>(List<T> list, T item, int bound)
    {
        if (bound < 1) bound = 1;
        if (list.Count >= bound) list.RemoveRange(0, list.Count - bound + 1);
        list.Add(item);
    }
}
