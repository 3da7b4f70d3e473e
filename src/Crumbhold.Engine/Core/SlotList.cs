namespace Crumbhold.Engine;

/// <summary>
/// Removal from a list whose items remember their own index in it: the last item takes the removed
/// one's place, so a removal costs O(1) and no search.
/// </summary>
internal static class SlotList
{
    /// <summary>The field in which an item keeps its index in the list (-1 when not in it).</summary>
    public delegate ref int SlotOf<T>(T item);

    /// <summary>Takes <paramref name="item"/> out; false when it was not in the list.</summary>
    public static bool Remove<T>(List<T> list, T item, SlotOf<T> slotOf)
    {
        ref int slot = ref slotOf(item);
        if (slot < 0) return false;
        int index = slot;
        var last = list[^1];
        list[index] = last;
        slotOf(last) = index;
        list.RemoveAt(list.Count - 1);
        slot = -1;
        return true;
    }
}
