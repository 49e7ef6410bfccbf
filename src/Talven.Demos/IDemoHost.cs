using Talven.Backend.Connection;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.UI.PopupSystem;

namespace Talven.Demos;

/// <summary>
/// What the program that runs a demo lends it: its backend, its failure report (the run's exit code) and its log of
/// the loading screen. The demos never reach into the program itself.
/// </summary>
public interface IDemoHost
{
    /// <summary>Completes on the main thread once the backend is known: its address, or null without one.</summary>
    Task<Uri?> BackendReady { get; }

    /// <summary>A failure has been put in the window (or could not be): a run waiting to be ready waits no longer.</summary>
    bool FailureReported { get; }

    /// <summary>Records the failure as the run's end and shows it; on the main thread.</summary>
    Task<TalvenPopup?> ShowFailure(DemoFailure kind, string header, string message);

    /// <summary>Whether the loading panel that the space's loader presents is up.</summary>
    bool LoadingScreenShowing { get; }

    /// <summary>Follows the loading panel of the space's loader, so the run can tell a load still moving from a stuck one.</summary>
    void FollowLoadingScreen(ContentSpaceManager spaces);

    /// <summary>Fills the loading panel's tip holder from the server's feed.</summary>
    Task PublishFirstTipAsync(BackendConnection backend, TipState holder, CancellationToken ct);

    /// <summary>The demo user of the local server's built-in settings; null where they hold none.</summary>
    IDemoAccount? BuiltInAccount();

    /// <summary>The title of the space the demo workspace is seeded with.</summary>
    string SeededSpaceTitle { get; }

    /// <summary>The title of the note the demo space is seeded with.</summary>
    string SeededNoteTitle { get; }

    /// <summary>Half the side of the square room the demo space is seeded with, in metres.</summary>
    float SeededRoomHalfSize { get; }
}
