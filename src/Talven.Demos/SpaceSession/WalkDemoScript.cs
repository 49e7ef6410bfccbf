using System.Collections;
using System.Numerics;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Common.Multiplayer;
using Talven.UI;
using Talven.XRCore.Emulators;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --demo walk: the demo space on the desktop rig. The room's floor and walls take colliders, W and D are held until
/// the user stands against a wall, then the placer gets its camera and a copy of the note is placed before the user.
/// </summary>
public sealed class WalkDemoScript : DesktopScript
{
    // How long the placed note's copy may take to show.
    private const float GiveUpSeconds = 120f;
    // A busy machine's frames are long and each step is bounded, so the walk may take many times its usual few seconds.
    private const float WalkSeconds = 90f;
    public const int HoldFromFrame = 30;
    private const float WalkFrameSeconds = 1f / 30f;

    /// <summary>Closer than this to a wall's face the user counts as standing at it (the body's radius and a little).</summary>
    public const float AtWallDistance = 0.35f;

    /// <summary>A walk stopped this close to a wall was stopped by it.</summary>
    public const float BlockedWallDistance = 1.5f;

    private static bool _shown;

    static WalkDemoScript() => StaticResets.Register("Desktop.WalkDemoScript", () => _shown = false);

    /// <summary>The user stands at a wall and the note's copy is placed.</summary>
    public static bool Shown => _shown;

    protected override IEnumerator Run()
    {
        // Signing in and loading take what the machine gives them; the run's own limit bounds the wait (a walk given
        // up here would leave an until-ready run waiting for its whole frame limit).
        while (!SpaceScene.Shown) yield return null;
        if (FindFirstObjectByType<VRPCEmulator>() is not { } rig)
        {
            Log.Warning("[Desktop] walk: the space did not show on the desktop rig");
            yield break;
        }
        // The space's room takes its floor and walls as it shows.
        var room = FindFirstObjectByType<DesktopRoomColliders>();
        while (room is { Ready: false }) yield return null;
        if (room is { HasRoom: true })
        {
            bool floor = Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 2f, rig._floorRaycastSettings[0].layerMask);
            Log.Info("[Desktop] walk: floor " + (floor ? "at " + hit.Point.Y : "missing"));
        }
        else Log.Warning("[Desktop] walk: the space has no room model; nothing stops the walk");
        for (int i = 0; i < HoldFromFrame; i++) yield return null;

        // The walk turns while it goes: at a busy machine's third of a second a frame its path would bend differently
        // and could end against the content instead of the wall. Frames no longer than a 30 Hz one keep the path.
        float maximumDelta = Time.MaximumDeltaTime;
        Time.MaximumDeltaTime = MathF.Min(maximumDelta, WalkFrameSeconds);
        Talven.Engine.Input.PressKey(KeyCode.W);
        Talven.Engine.Input.PressKey(KeyCode.D);
        float start = Time.RealtimeSinceStartup, walked = 0f;
        int frames = 0;
        var last = rig.FootTransform.Position;
        while (!AtWall(rig.FootTransform.Position) && Time.RealtimeSinceStartup - start < WalkSeconds)
        {
            yield return null;
            frames++;
            walked += Time.DeltaTime;
            var now = rig.FootTransform.Position;
            float moved = Vector3.Distance(now, last);
            last = now;
            // On a slow machine a frame's step is long: the body stops where the next step would have hit the wall.
            if (moved < 0.25f * Time.DeltaTime * rig.Speed && WallDistance(now) < BlockedWallDistance) break;
        }
        Time.MaximumDeltaTime = maximumDelta;
        Log.Info("[Desktop] walk: W and D held for " + frames + " frames, " + walked.ToString("0.0") + " s of the engine's clock, "
                 + Vector3.Distance(last, Vector3.Zero).ToString("0.00") + " m from the room's centre");
        // Stopped by the wall: D alone turns the view back into the room, so that what is placed ahead stands in the
        // room with the wall beside it.
        Talven.Engine.Input.ReleaseKey(KeyCode.W);
        start = Time.RealtimeSinceStartup;
        while (!FacingRoom(rig) && Time.RealtimeSinceStartup - start < WalkSeconds) yield return null;
        Talven.Engine.Input.ReleaseKey(KeyCode.D);
        float wall = WallDistance(rig.FootTransform.Position);
        Log.Info("[Desktop] walk: " + (wall < BlockedWallDistance ? "at the wall" : "no wall reached") + ", " + wall.ToString("0.00")
                 + " m from it, foot at " + rig.FootTransform.Position
                 + ", eyes " + (rig.HeadTransform.Position.Y - rig.FootTransform.Position.Y).ToString("0.00") + " m above it");
        yield return null;

        var camera = rig.HeadTransform;
        ViewerPlacement.CameraGetter = () => camera;
        var note = FindObjectsByType<ViewerRoot>().FirstOrDefault(v => v.CurrentTitle == DemoHost.Current.SeededNoteTitle);
        if (note is null || ContentNetworkSpawner.Instance is not { } spawner)
        {
            Log.Warning("[Desktop] walk: no note to copy");
            yield break;
        }
        string? copyId = null;
        spawner.DuplicateViewer(note.UniqueID, id =>
        {
            copyId = id;
            WorldspacePlacer.HandlePlacementOnSpawnSuccess(id);
        });
        start = Time.RealtimeSinceStartup;
        ViewerRoot? copy = null;
        while ((copy = Copy(copyId)) is not { ContentShown: true } && Time.RealtimeSinceStartup - start < GiveUpSeconds) yield return null;
        // The placement lands once the copy is this user's.
        for (int i = 0; i < 30; i++) yield return null;
        if (copy is null)
        {
            Log.Warning("[Desktop] walk: the note's copy did not show");
            yield break;
        }
        var toCopy = copy.Transform.Position - camera.Position;
        Log.Info("[Desktop] walk: the note's copy at " + copy.Transform.Position + ", " + new Vector2(toCopy.X, toCopy.Z).Length().ToString("0.00")
                 + " m ahead, facing the camera: " + (Vector3.Dot(copy.Transform.Forward, toCopy) > 0f));
        _shown = true;
    }

    private static float WallDistance(Vector3 foot) => DemoHost.Current.SeededRoomHalfSize - MathF.Max(MathF.Abs(foot.X), MathF.Abs(foot.Z));

    private static bool AtWall(Vector3 foot) => WallDistance(foot) < AtWallDistance;

    private static bool FacingRoom(VRPCEmulator rig)
    {
        var foot = rig.FootTransform.Position;
        // The nearest wall's face looks back into the room.
        var inward = MathF.Abs(foot.X) > MathF.Abs(foot.Z) ? new Vector3(-MathF.Sign(foot.X), 0f, 0f) : new Vector3(0f, 0f, -MathF.Sign(foot.Z));
        var forward = rig.HeadTransform.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        return Vector3.Dot(flat, inward) > 0.5f;
    }

    private static ViewerRoot? Copy(string? id) =>
        id is null ? null : FindObjectsByType<ViewerRoot>().FirstOrDefault(v => v.UniqueID == id);
}
