/*
 * Tests, lists, sets and merges flags on enumerations of any underlying size. Values are widened
 * to long, combined with bit operations and narrowed back, and Check rejects types without the
 * Flags attribute.
 */
using System.Runtime.CompilerServices;

namespace Talven.Foundation.Util;

/// <summary>Bit-set helpers for [Flags] enumerations; arithmetic on values widened to 64 bits.</summary>
public static partial class EnumExtensions
{
    private static void Check<T>() where T : struct, Enum
    {
        if (!typeof(T).IsDefined(typeof(FlagsAttribute), false))
            throw new ArgumentException(string.Format("Type '{0}' doesn't have the 'Flags' attribute", typeof(T).FullName));
    }

    /// <summary>
    /// Reads the value by its size and sign-extends it, whatever the declared signedness. A byte
    /// value of 128 becomes -128, which is harmless because both operands are widened alike and the
    /// result is narrowed to the same size.
    /// </summary>
    private static long ToLong<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T FromLong<T>(long value) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var v = (sbyte)value; return Unsafe.As<sbyte, T>(ref v); }
            case 2: { var v = (short)value; return Unsafe.As<short, T>(ref v); }
            case 4: { var v = (int)value; return Unsafe.As<int, T>(ref v); }
            default: return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>
    /// One shared bit is enough: value 1 tested against flag 3 is true. A flag of 0 is never set.
    /// </summary>
    public static bool IsFlagSet<T>(this T value, T flag) where T : struct, Enum
    {
        Check<T>();
        return (ToLong(value) & ToLong(flag)) != 0;
    }

    /// <summary>
    /// Being an iterator, it runs Check on the first step of the enumeration, not at the call.
    /// Combined members are returned on any overlap, and a zero member never is.
    /// </summary>
    public static IEnumerable<T> GetFlags<T>(this T value) where T : struct, Enum
    {
        Check<T>();
        long bits = ToLong(value);
        // Declared values come in ascending unsigned order, so an all-bits value comes last.
        foreach (var declared in Enum.GetValues<T>())
            if ((bits & ToLong(declared)) != 0) yield return declared;
    }

    public static List<T> ToEnumList<T>(this T enumFlags) where T : struct, Enum => enumFlags.GetFlags().ToList();

    public static T SetFlags<T>(this T value, T flags, bool on) where T : struct, Enum
    {
        Check<T>();
        long v = ToLong(value), f = ToLong(flags);
        // With value 5 and flags 4, on gives 5 and off gives 1.
        return FromLong<T>(on ? v | f : v & ~f);
    }

    public static T SetFlags<T>(this T value, T flags) where T : struct, Enum => value.SetFlags(flags, true);

    public static T ClearFlags<T>(this T value, T flags) where T : struct, Enum => value.SetFlags(flags, false);

    /// <summary>
    /// An empty sequence gives the zero value.
    /// </summary>
    public static T CombineFlags<T>(this IEnumerable<T> flags) where T : struct, Enum
    {
        Check<T>();
        long result = 0;
        foreach (var f in flags) result |= ToLong(f);
        return FromLong<T>(result);
    }
}
