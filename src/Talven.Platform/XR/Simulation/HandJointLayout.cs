using System.Numerics;

namespace Talven.Platform.XR.Simulation;

/// <summary>Joint positions of a simulated hand for a gesture, in the hand's space (metres; x to the thumb side of a right hand).</summary>
internal static class HandJointLayout
{
    // Finger base offsets across the palm: thumb, index, middle, ring, pinky.
    private static readonly float[] Across = { -0.035f, -0.02f, 0f, 0.018f, 0.034f };
    private static readonly float[] Lengths = { 0.03f, 0.025f, 0.027f, 0.025f, 0.02f };

    /// <summary>Fills joints 1..26 (wrist, palm, then five fingers of four or five joints).</summary>
    public static void Fill(HandGesture gesture, bool left, Vector3[] into)
    {
        float side = left ? -1f : 1f;
        into[1] = new Vector3(0f, 0f, -0.06f);
        into[2] = Vector3.Zero;
        // Thumb: joints 3..6; the others 7..11, 12..16, 17..21, 22..26.
        for (int f = 0; f < 5; f++)
        {
            int first = f == 0 ? 3 : 7 + (f - 1) * 5;
            int count = f == 0 ? 4 : 5;
            bool curled = gesture switch
            {
                HandGesture.Grab => true,
                HandGesture.Point => f != 1,
                HandGesture.Pinch => f >= 2,
                _ => false,
            };
            var p = new Vector3(Across[f] * side, 0f, f == 0 ? -0.02f : 0.02f);
            var dir = f == 0 ? Vector3.Normalize(new Vector3(-0.6f * side, 0f, 1f)) : Vector3.UnitZ;
            for (int j = 0; j < count; j++)
            {
                into[first + j] = p;
                var bend = curled ? Vector3.Normalize(dir - Vector3.UnitY * (0.6f * (j + 1))) : dir;
                p += bend * Lengths[f];
            }
        }
        if (gesture == HandGesture.Pinch)
        {
            // Thumb tip and index tip meet in front of the palm.
            var meet = new Vector3(-0.022f * side, -0.01f, 0.075f);
            into[6] = meet;
            into[11] = meet + new Vector3(0f, 0.003f, 0f);
        }
    }
}
