/*
 * Jumps a video to its end time and hides its thumbnail on construction, then puts both back in
 * Revert. Controller and thumbnail are independent: either may be missing or destroyed, and the
 * other is still handled.
 */
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>A video's time and its thumbnail's visibility; the constructor itself moves the video to its end time.</summary>
public class RevertVideo : RevertAction
{
    private readonly SceneObject? _thumbnail;
    private readonly AbstractVideoController? _controller;
    private readonly bool _thumbnailState;
    private readonly double _videoTime;

    public RevertVideo(SceneObject? thumbnail, AbstractVideoController? controller, double endTime)
    {
        _thumbnail = thumbnail;
        _controller = controller;
        _thumbnailState = thumbnail && thumbnail!.ActiveSelf;
        // Read before SetTime below, which would otherwise replace the time to return to.
        if (controller) _videoTime = controller!.CurrentTimeInSeconds;
        if (controller) controller!.SetTime(endTime);
        if (thumbnail) thumbnail!.SetActive(false);
    }

    public override void Revert(ProcedurePlayer player)
    {
        if (_controller) _controller!.SetTime(_videoTime);
        if (_thumbnail) _thumbnail!.SetActive(_thumbnailState);
    }
}
