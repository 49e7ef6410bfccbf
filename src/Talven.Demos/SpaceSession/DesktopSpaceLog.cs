using System.Globalization;
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Xr.Interaction.Menu;
using Talven.Xr.Interaction.Selection;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// Says in the log what a user's hands changed in the space: the selected item, an item's lock, a document's page, a
/// video's and a model animation's pause and play (with where they stand), and where another participant came to rest. A run driven by hand (or by a test's real input) is read back from these.
/// </summary>
public sealed class DesktopSpaceLog : Component
{
    // Another participant counts as come to rest once their head has stayed within this for this long.
    private const float RestMetres = 0.02f;
    private const float RestSeconds = 1f;
    private const float MovedMetres = 0.25f;
    private const float ScanSeconds = 0.5f;

    private readonly List<(ViewerRoot Frame, PdfViewer? Pdf, bool Locked, int Page)> _items = new();
    private readonly List<(ViewerRoot Frame, VideoViewer Video, bool Playing, double RestsAt)> _videos = new();
    private readonly List<(ViewerRoot Frame, Animation Animation, bool Running)> _animations = new();
    private readonly Dictionary<int, Watched> _participants = new();
    private readonly List<NetworkedPlayer> _players = new();
    private readonly Watched _self = new();
    private SceneObject? _selected;
    private ActiveObjectMenu? _menu;
    private ViewerRoot? _menuShownFor;
    private float _nextScan;
    private bool _shown;

    private sealed class Watched
    {
        public Vector3 Logged;
        public Vector3 Last;
        public float StillSince;
        public bool Known;
    }

    protected override void Update()
    {
        if (!SpaceScene.Shown) return;
        if (!_shown)
        {
            _shown = true;
            Log.Info("[Desktop] space shown");
        }
        var selected = ObjectInteractionManager.ExistingInstance?.State?.ActiveObject.Value;
        if (!ReferenceEquals(selected, _selected))
        {
            _selected = selected;
            Log.Info("[Desktop] selected by hand: " + (selected?.GetComponent<ViewerRoot>() is { } root ? "\"" + root.CurrentTitle + "\"" : selected is null ? "nothing" : selected.Name));
        }
        LogMenu();
        if (Time.RealtimeSinceStartup >= _nextScan)
        {
            _nextScan = Time.RealtimeSinceStartup + ScanSeconds;
            Scan();
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var (frame, pdf, locked, page) = _items[i];
            if (!frame) continue;
            bool nowLocked = frame.IsLocked;
            int nowPage = pdf is not null && pdf ? pdf.CurrentPage : page;
            if (nowLocked == locked && nowPage == page) continue;
            _items[i] = (frame, pdf, nowLocked, nowPage);
            if (nowLocked != locked) Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" " + (nowLocked ? "locked" : "unlocked"));
            if (nowPage != page) Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" on page " + nowPage);
        }
        for (int i = 0; i < _videos.Count; i++)
        {
            var (frame, video, playing, restsAt) = _videos[i];
            if (!frame || !video || video.Controller is not { } player) continue;
            bool nowPlaying = player.IsPlaying;
            double at = player.CurrentTimeInSeconds;
            // A paused video is reported again where a seek leaves it: a late joiner's video may be paused from the start.
            bool movedAtRest = !nowPlaying && !player.IsSeeking && at != restsAt;
            if (nowPlaying == playing && !movedAtRest) continue;
            _videos[i] = (frame, video, nowPlaying, nowPlaying ? double.NaN : at);
            Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" " + (nowPlaying ? "playing from " : "paused at ")
                + at.ToString("0.000", CultureInfo.InvariantCulture) + " s");
        }
        LogAnimations();
    }

    // A model's animation runs while one of its clips plays at a speed; the controls' pause holds it at speed 0.
    private static bool Running(Animation animation)
    {
        foreach (var state in animation.States)
            if (state.Enabled && state.Speed != 0f) return true;
        return false;
    }

    private void LogAnimations()
    {
        for (int i = 0; i < _animations.Count; i++)
        {
            var (frame, animation, running) = _animations[i];
            if (!frame || !animation) continue;
            bool now = Running(animation);
            if (now == running) continue;
            _animations[i] = (frame, animation, now);
            var clip = animation.States.Count > 0 ? animation.States[0] : null;
            Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" animation " + (now ? "playing from " : "paused at ")
                + (clip?.Time ?? 0f).ToString("0.00", CultureInfo.InvariantCulture) + " s");
        }
    }

    // The item menu grows in over a few frames: it is reported once it stands at full size, ready for a click.
    private void LogMenu()
    {
        if (_menu is null || !_menu) return;
        bool full = _menu.CurrentMenuState == ActiveObjectMenu.MenuState.Visible && _menu._menuVisuals is { ActiveInHierarchy: true } visuals
            && visuals.Transform.LocalScale.X >= 0.999f;
        var frame = full ? _menu.ActiveFrame : null;
        if (ReferenceEquals(frame, _menuShownFor)) return;
        _menuShownFor = frame;
        if (frame is not null) Log.Info("[Desktop] item menu shown for \"" + frame.CurrentTitle + "\"");
    }

    // Items and participants come and go: looked for now and then, not every frame.
    private void Scan()
    {
        if (_menu is null || !_menu) _menu = FindFirstObjectByType<ActiveObjectMenu>(true);
        foreach (var frame in FindObjectsByType<ViewerRoot>())
        {
            bool known = false;
            for (int i = 0; i < _items.Count && !known; i++) known = ReferenceEquals(_items[i].Frame, frame);
            if (known || !frame.ContentShown) continue;
            var pdf = frame.GetComponentInChildren<PdfViewer>(true);
            _items.Add((frame, pdf, frame.IsLocked, pdf?.CurrentPage ?? 0));
            if (frame.GetComponentInChildren<VideoViewer>(true) is { } video) _videos.Add((frame, video, video.Controller is { IsPlaying: true }, double.NaN));
            if (frame.GetComponentInChildren<Animation>(true) is { } animation)
            {
                // A late joiner's model may have been paused by the room before it was first seen here: taken as
                // running, its pause is reported at the next look. One not started yet stands at its clip's start.
                bool movedOn = animation.States.Count > 0 && animation.States[0].Time > 0f;
                _animations.Add((frame, animation, Running(animation) || movedOn));
            }
            // A turned page is on screen once its picture has loaded, not when the page number changes.
            if (pdf is not null)
            {
                pdf.LoadingPageChanged += loading =>
                {
                    if (!loading && pdf) Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" shows page " + pdf.CurrentPage);
                };
                // A late joiner's document may have turned to the room's page before it was first seen here.
                if (pdf.Pages is { DisplayedPage: >= 0 } pages && pages.DisplayedPage == pdf.CurrentPage)
                    Log.Info("[Desktop] \"" + frame.CurrentTitle + "\" shows page " + pdf.CurrentPage);
            }
        }
        _players.Clear();
        _players.AddRange(FindObjectsByType<NetworkedPlayer>());
        float now = Time.RealtimeSinceStartup;
        foreach (var player in _players)
        {
            if (player.IsLocal || player.NetworkPlayer is not { } actor) continue;
            var at = player.HeadTransform?.Position ?? player.Transform.Position;
            if (!_participants.TryGetValue(actor.ActorNumber, out var watched)) _participants[actor.ActorNumber] = watched = new Watched { Last = at, StillSince = now };
            if (CameToRest(watched, at, now))
                Log.Info(FormattableString.Invariant($"[Desktop] participant {actor.ActorNumber} at rest at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})"));
        }
        // The user's own rest too: a stream that stalls for a moment looks like a rest to the others, so a reader
        // compares their report with this one.
        if (Camera.Main is { } camera)
        {
            var foot = camera.Transform.Parent?.Position ?? camera.Transform.Position;
            if (CameToRest(_self, foot, now)) Log.Info(FormattableString.Invariant($"[Desktop] view at rest: foot ({foot.X:0.00}, {foot.Y:0.00}, {foot.Z:0.00})"));
        }
    }

    // Still for a second, and moved clearly since the last rest reported.
    private static bool CameToRest(Watched watched, Vector3 at, float now)
    {
        if (Vector3.Distance(at, watched.Last) > RestMetres)
        {
            watched.Last = at;
            watched.StillSince = now;
            return false;
        }
        if (now - watched.StillSince < RestSeconds || (watched.Known && Vector3.Distance(at, watched.Logged) < MovedMetres)) return false;
        watched.Logged = at;
        watched.Known = true;
        return true;
    }
}
