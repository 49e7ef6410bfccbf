using System.Collections;
using System.Numerics;
using Modules.RemoteVideoSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Assets;
using Talven.Multiplayer.Players;
using Talven.Content.Spaces;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --call: once a handheld participant is listed and stands in the space, opens the users list and clicks its row, then watches the video
/// for a few seconds. --callee: accepts the incoming call a second after both it and the space show, and streams until the call ends;
/// --callee-by-hand leaves the popup's Accept to the user and only reports the call.
/// </summary>
public sealed class VideoCallScript : DesktopScript
{
    // A partner that never comes must not hold the run.
    private const float GiveUpSeconds = 150f;
    private const float WatchSeconds = 4f;
    private const float NoticeSeconds = 20f;
    private const float AcceptAfterSeconds = 1f;
    private const float RestMetres = 0.02f;
    private const float RestSeconds = 1f;
    private const float MovedMetres = 0.25f;

    public bool Callee;
    public bool ByHand;
    private bool _calleePlaced;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        // The time this program's own space takes to show does not count: the run's limit, which follows the load, ends
        // one that is stuck.
        bool TimedOut() => SinceShown(ref start) > GiveUpSeconds;
        // Each stage waits on the other program, which a busy machine slows as much as this one: a stage reached gives
        // the next its own bound, here and in the run's limit.
        void Reached()
        {
            start = Time.RealtimeSinceStartup;
            Stepped();
        }
        while (SpaceScene.VideoCall is null && !TimedOut()) yield return null;
        var parts = SpaceScene.VideoCall;
        if (parts is null)
        {
            Log.Warning("[Desktop] no video call parts to drive");
            yield break;
        }
        Reached();
        var events = UseEvents();
        if (Callee)
        {
            foreach (var step in Answer(parts.Calls, ByHand, TimedOut)) yield return step;
            yield break;
        }
        while (parts.Users.Items.Count == 0 && !TimedOut()) yield return null;
        if (parts.Users.Items.Count == 0)
        {
            Log.Warning("[Desktop] no handheld participant to call");
            yield break;
        }
        Reached();
        // The callee's popup gives it ten seconds, which a space still loading on a busy machine can take whole:
        // the call goes once the callee stands in the space.
        foreach (var step in WaitUntilPlaced(parts, TimedOut)) yield return step;
        if (!_calleePlaced)
        {
            Log.Warning("[Desktop] the handheld participant was not seen placed in the space");
            yield break;
        }
        parts.Window.SetUsersListActive();
        // While the window is closed the manager empties its list now and then and fills it on a later frame: the row is
        // waited for, as a user would wait to see it.
        do yield return null;
        while (parts.Users.Items.Count == 0 && !TimedOut());
        yield return null;
        if (parts.Users.Items.Count == 0)
        {
            Log.Warning("[Desktop] the handheld participant's row did not come back in the users list");
            yield break;
        }
        Log.Info("[Desktop] calling " + parts.Users.Items[0].GetValues()[0]);
        foreach (var step in Click(parts.Users.Items[0]._itemButton!)) yield return step;
        while (parts.Surface.FramesShown == 0 && !TimedOut()) yield return null;
        float watching = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - watching < WatchSeconds) yield return null;
        // The "accepted" notice fades by frame time, which a loaded machine stretches: the watch ends once it has gone,
        // within a bound of its own, so a notice that lingers costs no more than the bound.
        Stepped();
        float noticed = Time.RealtimeSinceStartup;
        while (AcceptedNoticeShown() && Time.RealtimeSinceStartup - noticed < NoticeSeconds && !TimedOut()) yield return null;
        Log.Info("[Desktop] watched " + parts.Surface.FramesShown + " frames of the call");
    }

    // A joiner's rig stands at the space's origin until the space places it, and its replica here shows poses only once
    // its avatar is built, which may be after that: placed is still for a moment, moved clearly from the first pose seen
    // or standing clear of the origin.
    private IEnumerable<object?> WaitUntilPlaced(VideoChatAssets.Parts parts, Func<bool> timedOut)
    {
        NetworkedPlayer? callee = null;
        Vector3? joinedAt = null;
        Vector3 last = default;
        float stillSince = 0f;
        while (!timedOut())
        {
            if (!callee) callee = ListedReplica(parts);
            if (callee && (callee!.CurrentTransform.InvalidFlags & InvalidFlagsEnum.Head) == 0)
            {
                var at = callee.CurrentTransform.HeadPosition;
                float now = Time.RealtimeSinceStartup;
                joinedAt ??= at;
                if (Vector3.Distance(at, last) > RestMetres) (last, stillSince) = (at, now);
                else if (now - stillSince >= RestSeconds && (Vector3.Distance(at, joinedAt.Value) > MovedMetres || ClearOfOrigin(at)))
                {
                    _calleePlaced = true;
                    Log.Info(FormattableString.Invariant($"[Desktop] the handheld participant stands in the space at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})"));
                    yield break;
                }
            }
            yield return null;
        }
    }

    private static bool ClearOfOrigin(Vector3 at)
    {
        ContentSpaceManager.AvatarFromContentSpaceSpace(Vector3.Zero, Quaternion.Identity, 1f, out var origin, out _, out _);
        return new Vector2(at.X - origin.X, at.Z - origin.Z).Length() > MovedMetres;
    }

    // The first listed handheld's replica in this program.
    private static NetworkedPlayer? ListedReplica(VideoChatAssets.Parts parts)
    {
        if (parts.Users.Items.Count == 0) return null;
        string name = parts.Users.Items[0].GetValues()[0];
        var user = parts.Manager.SessionUsers.FirstOrDefault(u => u.UserName == name);
        if (user.UserName is null) return null;
        return EngineObject.FindObjectsByType<NetworkedPlayer>().FirstOrDefault(p => p.NetworkPlayer?.ActorNumber == user.ActorNumber);
    }

    private static bool AcceptedNoticeShown() =>
        EngineObject.FindObjectsByType<Talven.UI.PopupSystem.TalvenPopup>().Any(p =>
            !p.IsDestroyed && p.SceneObject.ActiveInHierarchy && p.MessageText?.Text == RemoteVideoManager.AcceptedText);

    private static IEnumerable<object?> Answer(RemoteVideoManager calls, bool byHand, Func<bool> timedOut)
    {
        while (calls.RequestConnectionPopup is null && !timedOut()) yield return null;
        var popup = calls.RequestConnectionPopup;
        if (popup is null)
        {
            Log.Warning("[Desktop] no call came in");
            yield break;
        }
        if (byHand)
        {
            // Said once the hand can meet Accept: the popup has grown to its size and a frame has drawn it.
            while (calls.RequestConnectionPopup is not null && !CanBePressed(popup)) yield return null;
            yield return null;
            if (calls.RequestConnectionPopup is not null) Log.Info("[Desktop] a video call waits to be answered");
            // The popup waits for the user as long as it stays open; the call itself starts a moment after Accept.
            while (calls.RequestConnectionPopup is not null && !calls.IsInRemoteCall()) yield return null;
            while (!calls.IsInRemoteCall() && !timedOut()) yield return null;
            if (!calls.IsInRemoteCall())
            {
                Log.Info("[Desktop] the video call was not accepted");
                yield break;
            }
            Log.Info("[Desktop] the video call was accepted");
        }
        else
        {
            foreach (var step in Accept(popup, timedOut)) yield return step;
            while (!calls.IsInRemoteCall() && !timedOut()) yield return null;
        }
        while (calls.IsInRemoteCall()) yield return null;
        Log.Info("[Desktop] the video call ended after " + calls.FramesPushed + " frames");
    }

    private static IEnumerable<object?> Accept(Talven.UI.PopupSystem.TalvenPopup popup, Func<bool> timedOut)
    {
        // A call accepted while the space still loads streams the loading panel for the caller's whole watch.
        while (!SpaceScene.Shown && !timedOut()) yield return null;
        float shown = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - shown < AcceptAfterSeconds) yield return null;
        if (AcceptButton(popup) is not { } accept) yield break;
        Log.Info("[Desktop] accepting the video call");
        accept.Press();
    }

    private static Button? AcceptButton(Talven.UI.PopupSystem.TalvenPopup popup) =>
        popup.ButtonSlots.FirstOrDefault(b => b && b.SceneObject.ActiveSelf && b.GetComponentInChildren<Label>(true)?.Text == "Accept");

    private static bool CanBePressed(Talven.UI.PopupSystem.TalvenPopup popup) =>
        popup && popup.BackdropScale >= 1f && AcceptButton(popup) is { Interactable: true } accept && accept.SceneObject.ActiveInHierarchy;
}
