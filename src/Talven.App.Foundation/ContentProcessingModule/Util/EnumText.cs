using System.Runtime.CompilerServices;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// The name text of an enumeration value, as ToString gives it, without boxing the value: the names of the
/// declared values from 0 to 63 are worked out once; any other value (flag combinations, undeclared numbers)
/// goes through ToString.
/// </summary>
internal static class EnumText<T> where T : struct, Enum
{
    private const int TableSize = 64;

    private static readonly string?[] Names = MakeNames();

    public static string Of(T value)
    {
        if (Unsafe.SizeOf<T>() == sizeof(int))
        {
            int number = Unsafe.As<T, int>(ref value);
            if ((uint)number < TableSize && Names[number] is { } name) return name;
        }
        return value.ToString();
    }

    private static string?[] MakeNames()
    {
        var names = new string?[TableSize];
        if (Unsafe.SizeOf<T>() != sizeof(int)) return names;
        foreach (var value in Enum.GetValues<T>())
        {
            var copy = value;
            int number = Unsafe.As<T, int>(ref copy);
            if ((uint)number < TableSize) names[number] = value.ToString();
        }
        return names;
    }
}
