/*
 * Keeps the identity rotation in one read-only static field for shared use.
 */
using System.Numerics;

namespace Talven.Foundation.Util;

public static class QuaternionReferences
{
    public static readonly Quaternion Identity = Quaternion.Identity;
}
