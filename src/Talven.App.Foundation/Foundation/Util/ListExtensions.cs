/*
 * Extensions that use a list as a stack, keep it sorted, print it, or compare it with another.
 * Text output goes through ElementText, and ListEquals rests on ListCompare.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Talven.Foundation.Util;

public static class ListExtensions
{
    /// <summary>
    /// The top of the stack is the end of the list, so no other elements have to shift.
    /// </summary>
    public static T Pop<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("The list is empty.");
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    public static T Peek<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new IndexOutOfRangeException("The list is empty.");
        return list[^1];
    }

    /// <summary>Inserts before the first element the item compares less than or equal to; a new item goes before its equals.</summary>
    public static void AddOrdered<T>(this IList<T> list, T item) where T : IComparable<T>
    {
        // The list must already be in ascending order, since the scan stops at the first fitting
        // place. Adding 3 to 1, 2, 5 inserts it at index 2.
        for (int i = 0; i < list.Count; i++)
        {
            if (item.CompareTo(list[i]) <= 0)
            {
                list.Insert(i, item);
                return;
            }
        }
        list.Add(item);
    }

    public static bool IsNullOrEmpty<T>(this ICollection<T>? list) => list is null || list.Count == 0;

    public static bool HasContent<T>(this ICollection<T>? list) => !list.IsNullOrEmpty();

    /// <summary>
    /// For the numbers 4 and 7 the lines are "List 2 elements: {", "0: 4", "1: 7" and "}".
    /// </summary>
    public static string ToStringList<T>(this IList<T>? list)
    {
        if (list is null) return "List NULL";
        var text = new StringBuilder("List ").Append(list.Count).Append(" elements: {\n");
        for (int i = 0; i < list.Count; i++) text.Append(i).Append(": ").Append(ElementText(list[i])).Append('\n');
        return text.Append('}').ToString();
    }

    /// <summary>
    /// Vectors and the listed integer types print the same in every culture. Other types, float
    /// among them, use their own ToString.
    /// </summary>
    private static string ElementText(object? value) => value switch
    {
        null => "NULL",
        bool b => b ? "True" : "False",
        Vector3 v => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z),
        IFormattable f when value is int or long or short or byte or uint or ulong => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "NULL",
    };

    /// <summary>
    /// The first differing pair decides; if there is none, the shorter list comes first. So 1, 2
    /// sorts before 1, 2, 0, but 3 sorts after 1, 9. Only the sign of the result has meaning.
    /// </summary>
    public static int ListCompare<T>(this IList<T> list, IList<T> otherList) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(otherList);
        for (int i = 0; i < list.Count && i < otherList.Count; i++)
        {
            int c = list[i].CompareTo(otherList[i]);
            if (c != 0) return c;
        }
        if (list.Count == otherList.Count) return 0;
        return list.Count < otherList.Count ? -1 : 1;
    }

    /// <summary>
    /// Equality means CompareTo gives 0 for each pair, not that Equals holds. Null lists throw, and
    /// two empty lists are equal.
    /// </summary>
    public static bool ListEquals<T>(this IList<T> list, IList<T> otherList) where T : IComparable<T> =>
        list.ListCompare(otherList) == 0;
}
