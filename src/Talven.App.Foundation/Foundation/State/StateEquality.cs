namespace Talven.Foundation.State;

/// <summary>
/// Equality used by field setters: the type's default equality, except that a reference value which
/// says it equals null (a destroyed engine object) counts as none.
/// </summary>
internal static class StateEquality<T>
{
    private static readonly bool IsReference = !typeof(T).IsValueType;

    public static bool AreEqual(T a, T b)
    {
        if (!IsReference) return EqualityComparer<T>.Default.Equals(a, b);
        object? x = a, y = b;
        if (ReferenceEquals(x, y)) return true;
        if (x is null) return y!.Equals(null);
        if (y is null) return x.Equals(null);
        return x.Equals(y);
    }
}
