/*
 * Adapts the desktop program's static helpers to the interface that demos are given, so demo code
 * needs no reference to them; it holds no state, and each member forwards to its helper when
 * called.
 */
using Talven.Backend.Connection;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Demos;
using Talven.Engine;
using Talven.Server;
using Talven.Server.Demo;
using Talven.UI.PopupSystem;

namespace Talven.Desktop;

/// <summary>What the program lends the demos it starts: its backend, its failure report and its loading-screen log.</summary>
public sealed class DesktopDemoHost : IDemoHost
{
    public Task<Uri?> BackendReady => DesktopApp.BackendReady;

    /// <summary>
    /// Turns true even when the popup could not be made, and stays true until DesktopFailure.Reset.
    /// </summary>
    public bool FailureReported => DesktopFailure.Reported;

    /// <summary>
    /// Every kind but BackendUnavailable, which gives 7, ends as exit code 8; a code already kept
    /// from an earlier failure stays. The result is null when the window cannot show the popup.
    /// </summary>
    public Task<TalvenPopup?> ShowFailure(DemoFailure kind, string header, string message) =>
        DesktopFailure.Show(kind == DemoFailure.BackendUnavailable ? DesktopFailure.BackendUnavailableExitCode : DesktopFailure.ContentFailedExitCode, header, message);

    public bool LoadingScreenShowing => DesktopLoadingScreen.Showing;

    /// <summary>
    /// Call once per run: each call adds another listener that logs the same panel again.
    /// </summary>
    public void FollowLoadingScreen(ContentSpaceManager spaces) => new SceneObject("Loading Screen Log").AddComponent<DesktopLoadingScreen>().Follow(spaces);

    public Task PublishFirstTipAsync(BackendConnection backend, TipState holder, CancellationToken ct) => DesktopLoadingScreen.PublishFirstTipAsync(backend, holder, ct);

    public IDemoAccount? BuiltInAccount() => DemoAccount.BuiltIn() is { } account ? new BuiltIn(account) : null;

    public string SeededSpaceTitle => DemoContentSeeder.SpaceTitle;

    public string SeededNoteTitle => DemoContentSeeder.NoteTitle;

    public float SeededRoomHalfSize => DemoRoomBundle.HalfSize;

    private sealed class BuiltIn(DemoAccount account) : IDemoAccount
    {
        public string? NetworkAppId => account.NetworkAppId;

        public Task<string?> SignInAsync(Uri server, CancellationToken ct) => account.SignInAsync(server, ct);
    }
}
