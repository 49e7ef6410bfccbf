using System.Collections;
using System.Numerics;
using Talven.Drawing;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Tools;

namespace Talven.Common;

/// <summary>
/// The PC platform's laser pointer: while it is in the mouse's hand its beam points where the mouse points. In a
/// session it is the room's networked laser, and the others see it in this user's avatar's right hand.
/// </summary>
public class DesktopLaser : DesktopTool
{
    public SceneObject? Laser => Tool;

    protected override string Noun => "laser pointer";

    protected override IEnumerator Equip(SceneObject laser)
    {
        laser.AddComponent<DesktopLaserDriver>();
        // The master hands the room's laser over to this user after making it, and the others attach it to its owner's
        // hand: until the hand-over is through (a master's own room object counts as its own before), they would not.
        if (laser.GetComponent<NetworkView>() is { } view && view.Client.InRoom && !OwnedHere(view))
        {
            float made = Time.RealtimeSinceStartup;
            while (view && view.Client.InRoom && !OwnedHere(view) && Time.RealtimeSinceStartup - made < SpawnSeconds) yield return null;
            if (!view) yield break;
            if (!OwnedHere(view)) Log.Warning("[InSession] the laser pointer was not handed over: the others do not see it");
        }
        // The mouse holds it from the take to the put-away: the beam is on all that time, as a held laser's is.
        if (laser.GetComponent<LaserPointerSync>() is { } sync)
        {
            sync.SetBeamColor(LaserPointerBase.OwnerBeamColor);
            sync.SetBeamState(true);
        }
        // The others' copies follow the avatar's right hand, where the driver sends the laser's pose.
        if (laser.GetComponent<XrKit_NetworkSolverHandler>() is { } hand)
        {
            hand.SetToolHandedness(false);
            hand.ActivateSolverHandler(Vector3.Zero, Vector3.Zero, othersOnly: true);
        }
        Log.Info("[InSession] the laser pointer is in the mouse's hand: it points where the mouse points");
        yield break;
    }

    private static bool OwnedHere(NetworkView view) => view.OwnerActorNr == view.Client.LocalPlayer.ActorNumber;
}
