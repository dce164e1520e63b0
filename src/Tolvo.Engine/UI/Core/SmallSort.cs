using System.Runtime.InteropServices;

namespace Tolvo.Engine.UI;

/// <summary>A stable insertion sort that allocates nothing (the lists sorted per frame are short).</summary>
internal static class SmallSort
{
    public static void Sort<T, TComparer>(List<T> list, TComparer comparer)
        where TComparer : IComparer<T>
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = item;
        }
    }
}
