using Talven.Backend.Connection;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Demos;

/// <summary>
/// The host of the demo that runs, as its scenes and components reach it: the catalog sets it as the demo starts.
/// A scene built without the program (a test) has a host without a backend that only logs its failures.
/// </summary>
public static class DemoHost
{
    public static IDemoHost Current { get; private set; } = new Unhosted();

    static DemoHost() => StaticResets.Register("Demos.DemoHost", () => Current = new Unhosted());

    internal static void Use(IDemoHost host) => Current = host;

    /// <summary>A reason as a sentence of its own: capital first letter, closing full stop.</summary>
    public static string Sentence(string reason)
    {
        reason = reason.Trim();
        if (reason.Length == 0) return reason;
        reason = char.ToUpperInvariant(reason[0]) + reason[1..];
        return reason[^1] is '.' or '!' or '?' ? reason : reason + ".";
    }

    /// <summary>No program behind the demo: no backend, and failures only logged.</summary>
    internal class Unhosted : IDemoHost
    {
        private readonly TaskCompletionSource<Uri?> _never = new();

        public virtual Task<Uri?> BackendReady => _never.Task;
        public bool FailureReported { get; private set; }

        public virtual Task<TalvenPopup?> ShowFailure(DemoFailure kind, string header, string message)
        {
            FailureReported = true;
            Log.Error($"[Demo] {header}: {message}");
            return Task.FromResult<TalvenPopup?>(null);
        }

        public bool LoadingScreenShowing => false;
        public void FollowLoadingScreen(ContentSpaceManager spaces) { }
        public Task PublishFirstTipAsync(BackendConnection backend, TipState holder, CancellationToken ct) => Task.CompletedTask;
        public IDemoAccount? BuiltInAccount() => null;
        public string SeededSpaceTitle => "";
        public string SeededNoteTitle => "";
        public float SeededRoomHalfSize => 0f;
    }
}
