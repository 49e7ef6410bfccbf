/*
 * Swaps a rotation for the caller's fallback when one of its four components is NaN or infinite;
 * length is not checked.
 */
using System.Numerics;

namespace Talven.Foundation.Util;

public static class QuaternionUtil
{
    public static Quaternion ValidateOrDefault(Quaternion q, Quaternion defaultValue) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) ? q : defaultValue;
}
