using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.XRCore.Emulators;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --wander: once the space shows, the user walks 2 m ahead and back again on the desktop rig (W, then S) until the
/// run ends, so the others see an avatar that keeps moving. A joiner faces into the start view, so it walks into it.
/// </summary>
public sealed class WanderScript : DesktopScript
{
    private const float Reach = 2f;
    // Content in the way stops the rig: the walk turns back after this long even if it did not get there.
    private const float LegSeconds = 5f;

    protected override IEnumerator Run()
    {
        yield return WaitForSpace();
        if (FindFirstObjectByType<VRPCEmulator>() is not { } rig)
        {
            Log.Warning("[Desktop] wander: the space did not show on the desktop rig");
            yield break;
        }
        var home = rig.FootTransform.Position;
        Log.Info("[Desktop] wander: walking from " + home);
        // The script itself ends here, so a run's limit does not wait for a walk that never ends.
        StartRoutine(Walk(rig, home));
    }

    private static IEnumerator Walk(VRPCEmulator rig, Vector3 home)
    {
        while (true)
        {
            yield return Leg(KeyCode.W, () => Vector3.Distance(rig.FootTransform.Position, home) >= Reach);
            yield return Leg(KeyCode.S, () => Vector3.Distance(rig.FootTransform.Position, home) <= 0.2f);
        }
    }

    private static IEnumerator Leg(KeyCode key, Func<bool> there)
    {
        Talven.Engine.Input.PressKey(key);
        float start = Time.RealtimeSinceStartup;
        while (!there() && Time.RealtimeSinceStartup - start < LegSeconds) yield return null;
        Talven.Engine.Input.ReleaseKey(key);
    }
}
