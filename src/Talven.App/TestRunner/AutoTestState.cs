/*
 * Names the window states that SetTestState turns into overlays.
 */
namespace Talven.TestRunner;

public enum AutoTestState
{
    startupMenu = 0, playback = 1, cmdLinePlayback = 2, playbackResult = 3, recordingStarted = 4, saveRecording = 5, screenshot = 6, notMapped = 7,
}
