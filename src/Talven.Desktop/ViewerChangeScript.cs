using System.Collections;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Model;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Desktop;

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

    private bool _joined;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        IMatchMaker? matchMaker = null;
        while ((matchMaker ??= MatchMakerReference.Implementation) is null && Time.RealtimeSinceStartup - start < GiveUpSeconds) yield return null;
        if (matchMaker is null)
        {
            Log.Warning("[Desktop] no session to change viewers in");
            yield break;
        }
        matchMaker.EventRemotePlayerJoinedRoom += OnJoined;
        while (!_joined)
        {
            if (Time.RealtimeSinceStartup - start > GiveUpSeconds)
            {
                matchMaker.EventRemotePlayerJoinedRoom -= OnJoined;
                Log.Warning("[Desktop] nobody joined to see the viewers change");
                yield break;
            }
            yield return null;
        }
        matchMaker.EventRemotePlayerJoinedRoom -= OnJoined;
        float joined = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - joined < JoinerLoadSeconds) yield return null;

        var events = UseEvents();
        // The event system reads the new input from its next frame on.
        yield return null;
        yield return null;
        var document = FindObjectsByType<ContentPDFControlUI>().FirstOrDefault();
        if (document?.NextPageButton is { IsActiveAndEnabled: true } next) foreach (var step in Click(next)) yield return step;
        var video = FindObjectsByType<ContentVideoControlUI>().FirstOrDefault();
        if (video?._pauseButton is { IsActiveAndEnabled: true } pauseVideo) foreach (var step in Click(pauseVideo)) yield return step;
        var animation = FindObjectsByType<ContentAnimationControlUI>().FirstOrDefault();
        if (animation?.PauseButton is { IsActiveAndEnabled: true } pauseModel) foreach (var step in Click(pauseModel)) yield return step;
        var pdf = FindObjectsByType<PdfViewer>().FirstOrDefault();
        Log.Info("[Desktop] viewers changed: document page " + ((pdf?.CurrentPage ?? -1) + 1)
            + ", video " + (FindObjectsByType<VideoViewer>().FirstOrDefault()?.Controller is { IsPlaying: true } ? "playing" : "paused")
            + ", model " + (animation?.PauseButton is { IsActiveAndEnabled: true } ? "playing" : "paused"));
    }

    private void OnJoined(string playerId, string name) => _joined = true;
}
