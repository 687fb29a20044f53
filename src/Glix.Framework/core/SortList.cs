namespace Com.Tarsk.Framework;

/// <summary>
/// A list kept sorted by <see cref="Add"/>, which inserts each item at its binary-searched place. An item
/// equal to others lands right after the equal element the search probed, not necessarily after the last
/// of them. The other list operations are those of an ordinary list and do not keep the order.
/// </summary>
public class SortList<T>(IComparer<T> comparer) : List<T>
{
    private readonly IComparer<T> comparer = comparer ?? throw new ArgumentNullException(nameof(comparer));

    public IComparer<T> Comparer => comparer;

    public new void Add(T item)
    {
        int start = 0, end = Count;
        while (start != end)
        {
            int mid = (start + end) / 2;
            int c = comparer.Compare(item, this[mid]);
            if (c > 0)
            {
                start = mid + 1;
            }
            else if (c < 0)
            {
                end = mid;
            }
            else
            {
                start = mid + 1;
                break;
            }
        }
        Insert(start, item);
    }
}
