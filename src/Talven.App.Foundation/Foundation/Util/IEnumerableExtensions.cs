/*
 * Finds the first item that matches, telling an absent item apart from a found one that equals the
 * default value.
 */
namespace Talven.Foundation.Util;

public static class IEnumerableExtensions
{
    public static bool TryFirstOrDefault<T>(this IEnumerable<T> source, out T value, Func<T, bool>? predicate = null)
    {
        // Callers see this value when the result is false.
        value = default!;
        foreach (var item in source)
        {
            if (predicate is null || predicate(item))
            {
                value = item;
                return true;
            }
        }
        return false;
    }
}
