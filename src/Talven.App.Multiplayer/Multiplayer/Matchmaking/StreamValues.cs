using System.Numerics;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Checks for values that arrive in a stream: a peer's frame with a value that is not a finite number is dropped.</summary>
public static class StreamValues
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Finite and of a length that normalizes: a transform normalizes what it is given, and a quaternion of no length
    /// (or one whose square overflows) comes out as NaN.
    /// </summary>
    public static bool IsRotation(Quaternion q) => IsFinite(q) && q.LengthSquared() is > 1e-8f and < float.PositiveInfinity;

    /// <summary>Logs the message the first time a sender is seen in the set.</summary>
    public static void WarnOnce(HashSet<int> warned, int sender, string message)
    {
        if (warned.Add(sender)) Talven.Engine.Log.Warning(message);
    }
}
