namespace Rollway.Desktop.Rendering;

/// <summary>
/// Sorting without allocating (the framework's sort makes a delegate of the comparer on every call, and the
/// draw lists are sorted every frame): quicksort with a median of three, insertion sort for short runs.
/// Not stable.
/// </summary>
internal static class SpanSort
{
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : IComparer<T>
    {
        while (items.Length > 16)
        {
            var p = Partition(items, comparer);

            // Recurse into the smaller side, loop on the larger: the stack stays shallow.
            if (p < items.Length - p - 1)
            {
                Sort(items[..p], comparer);
                items = items[(p + 1)..];
            }
            else
            {
                Sort(items[(p + 1)..], comparer);
                items = items[..p];
            }
        }

        for (var i = 1; i < items.Length; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], x) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = x;
        }
    }

    private static int Partition<T, TComparer>(Span<T> a, TComparer comparer)
        where TComparer : IComparer<T>
    {
        var hi = a.Length - 1;
        var mid = hi / 2;
        if (comparer.Compare(a[mid], a[0]) < 0)
        {
            (a[mid], a[0]) = (a[0], a[mid]);
        }

        if (comparer.Compare(a[hi], a[0]) < 0)
        {
            (a[hi], a[0]) = (a[0], a[hi]);
        }

        if (comparer.Compare(a[hi], a[mid]) < 0)
        {
            (a[hi], a[mid]) = (a[mid], a[hi]);
        }

        // The median goes just before the end and serves as the pivot.
        (a[mid], a[hi - 1]) = (a[hi - 1], a[mid]);
        var pivot = a[hi - 1];
        var i = 0;
        var j = hi - 1;
        while (true)
        {
            while (comparer.Compare(a[++i], pivot) < 0)
            {
            }

            while (j > 0 && comparer.Compare(pivot, a[--j]) < 0)
            {
            }

            if (i >= j)
            {
                break;
            }

            (a[i], a[j]) = (a[j], a[i]);
        }

        (a[i], a[hi - 1]) = (a[hi - 1], a[i]);
        return i;
    }
}
