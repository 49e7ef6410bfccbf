using System.Collections;
using System.Diagnostics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Model;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --change-viewers: once another participant has joined and had time to load the space, turns the document to
/// its next page and pauses the video and the model's animation through the event system's input, as a person
/// would with the mouse, so the other program can be seen to follow.
/// </summary>
public sealed class ViewerChangeScript : DesktopScript
{
    // A joiner that never comes must not hold the run: the script gives up after this long.
    private const float GiveUpSeconds = 240f;
    private const float JoinerLoadSeconds = 20f;
    private const int VideoPlaysSeconds = 120;
    private const int VideoPlaysFrames = 600;

    private bool _joined;

    protected override IEnumerator Run()
    {
        // Waits for people run on the wall clock: a headless run's engine clock races ahead of them.
        var clock = Stopwatch.StartNew();
        IMatchMaker? matchMaker = null;
        while ((matchMaker ??= MatchMakerReference.Implementation) is null && clock.Elapsed.TotalSeconds < GiveUpSeconds) yield return null;
        if (matchMaker is null)
        {
            Log.Warning("[Desktop] no session to change viewers in");
            yield break;
        }
        matchMaker.EventRemotePlayerJoinedRoom += OnJoined;
        while (!_joined)
        {
            if (clock.Elapsed.TotalSeconds > GiveUpSeconds)
            {
                matchMaker.EventRemotePlayerJoinedRoom -= OnJoined;
                Log.Warning("[Desktop] nobody joined to see the viewers change");
                yield break;
            }
            yield return null;
        }
        matchMaker.EventRemotePlayerJoinedRoom -= OnJoined;
        var joined = Stopwatch.StartNew();
        while (joined.Elapsed.TotalSeconds < JoinerLoadSeconds) yield return null;

        var events = UseEvents();
        // The event system reads the new input from its next frame on.
        yield return null;
        yield return null;
        // Each item's controls show once it is the selected one: a person clicks the item first, then its control.
        var pdf = FindObjectsByType<PdfViewer>().FirstOrDefault();
        int pageBefore = pdf?.CurrentPage ?? -1;
        foreach (var step in SelectThenClick<ContentPDFControlUI>(FrameOf(pdf), c => c.NextPageButton)) yield return step;
        var videoViewer = FindObjectsByType<VideoViewer>().FirstOrDefault();
        // Its pause button shows only while it plays, and it plays once prepared, which a busy machine can leave until
        // long after the space shows.
        var prepared = new FrameTimeBound(TimeSpan.FromSeconds(VideoPlaysSeconds), VideoPlaysFrames, clock.Elapsed, Time.FrameCount);
        while (videoViewer is not null && videoViewer.Controller is not { IsPlaying: true } && !prepared.Passed(clock.Elapsed, Time.FrameCount)) yield return null;
        foreach (var step in SelectThenClick<ContentVideoControlUI>(FrameOf(videoViewer), c => c._pauseButton)) yield return step;
        // The model's controls stand beside it, not under it: its frame is the one that lists them.
        var modelFrame = FindObjectsByType<ViewerRoot>().FirstOrDefault(f => f.UIObjects.OfType<ContentAnimationControlUI>().Any());
        foreach (var step in SelectThenClick<ContentAnimationControlUI>(modelFrame, c => c.PauseButton)) yield return step;
        // The state is read back from the viewers, so the line says what happened, not what was meant.
        var animation = modelFrame?.UIObjects.OfType<ContentAnimationControlUI>().FirstOrDefault();
        Log.Info("[Desktop] viewers changed: document page " + ((pdf?.CurrentPage ?? -1) + 1) + (pdf is not null && pdf.CurrentPage == pageBefore ? " (unchanged)" : "")
            + ", video " + (videoViewer?.Controller is { IsPlaying: true } ? "playing" : "paused")
            + ", model " + (animation?.PauseButton is { IsActiveAndEnabled: true } ? "playing" : "paused"));
    }

    private const int ControlsShownFrames = 120;

    private static ViewerRoot? FrameOf(Component? inItem) => inItem?.GetComponentInParent<ViewerRoot>(true);

    /// <summary>Clicks the item, waits for its control to show, then clicks the control.</summary>
    private IEnumerable<object?> SelectThenClick<TControls>(ViewerRoot? frame, Func<TControls, Button?> control) where TControls : Component
    {
        if (frame is null)
        {
            Log.Warning("[Desktop] no item with " + typeof(TControls).Name + " to change");
            yield break;
        }
        foreach (var step in SelectItemScript.ClickItem(frame)) yield return step;
        Button? button = null;
        // A frame's controls need not sit under it (some stand beside the item): the frame lists its own.
        for (int i = 0; i < ControlsShownFrames && button is null; i++)
        {
            foreach (var controls in frame.UIObjects.OfType<TControls>())
                if (control(controls) is { IsActiveAndEnabled: true } shown)
                    button = shown;
            if (button is null) yield return null;
        }
        if (button is null)
        {
            Log.Warning("[Desktop] the " + typeof(TControls).Name + " of " + frame.CurrentTitle + " did not show once it was selected");
            yield break;
        }
        foreach (var step in Click(button)) yield return step;
    }

    private void OnJoined(string playerId, string name) => _joined = true;
}
