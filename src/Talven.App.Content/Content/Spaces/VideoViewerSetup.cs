/*
 * Holds the playback state of a placed video in plain public fields, starting out playing,
 * looping, unmuted and at volume 1; ToString writes them one per line, with numbers in the current
 * culture.
 */
using System.Globalization;

namespace Talven.Content.Spaces;

/// <summary>A placed video: its playback state.</summary>
public class VideoViewerSetup : ContentViewerSetup
{
    public bool PlayState = true;
    public float Progress;
    public bool MuteState;
    public float Volume = 1f;
    public bool LoopState = true;

    public override string ToString() =>
        "PlaysState: " + PlayState + ". \n" +
        "Progress: " + Progress.ToString(CultureInfo.CurrentCulture) + ". \n" +
        "MuteState: " + MuteState + ". \n" +
        "Volume: " + Volume.ToString(CultureInfo.CurrentCulture) + ". \n" +
        "LoopState: " + LoopState + ".";
}
