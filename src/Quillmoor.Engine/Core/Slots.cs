namespace Quillmoor.Engine;

/// <summary>Lists whose removed entries are left as null holes (so removal during iteration is safe) and closed up later.</summary>
internal static class Slots
{
    /// <summary>Removes the holes, keeping order, and tells each item its new index.</summary>
    public static void Compact<T>(List<T?> list, Action<T, int> setSlot) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item == null) continue;
            setSlot(item, w);
            list[w++] = item;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
