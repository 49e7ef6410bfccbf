/*
 * Checks when edits are saved to disk, what the editor says about the save, and how publishing
 * asks or fails. Changes are only counted by RequestAutoSave; the save starts at a later frame,
 * either because too many wait or because nothing happened for a while. Manual saves and publishes
 * are started as tasks and finished by stepping frames. A failed save is forced by taking the
 * viewer out of the manager state. Publishing saves to disk first, then may ask about report
 * issues, and then needs the backend.
 */
using Talven.Backend.Calls;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Procedures.Editor;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor;

// The popup tasks complete on the stepped main thread: each is read after the frames that finish it, never awaited.
#pragma warning disable xUnit1031

public class ProcedureEditorSavingTests : PopupTestBase
{
    private readonly EditSessionFixture _fx;

    public ProcedureEditorSavingTests()
    {
        _fx = new EditSessionFixture();
        // One frame lets the fresh session settle before a test starts counting changes.
        Host.Step();
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    // File work runs on the pool: past the first frames each frame lets a millisecond pass, so this bounds it by seconds.
    private const int DiskWorkFrames = 10_000;

    private void Change(int times)
    {
        for (int i = 0; i < times; i++) _fx.Editor.RequestAutoSave();
    }

    [Fact]
    public void Ten_changes_wait_for_the_quiet_time_and_the_eleventh_saves_at_the_next_frame()
    {
        // Ten is the largest number that still waits. A full 60 frames pass without a save, so it
        // is the eleventh change, and not time, that starts one.
        Change(10);
        Host.Step(60);
        Assert.Equal(10, _fx.Editor.UnsavedActionsWaiting);
        Assert.False(File.Exists(_fx.FilePath));

        Change(1);
        Host.Step();
        Assert.Equal(0, _fx.Editor.UnsavedActionsWaiting);
        // The counter drops to zero when the save starts, while the file is written later. Both
        // conditions are needed: the file may exist before the save has finished.
        Host.RunUntil(() => File.Exists(_fx.FilePath) && !_fx.Editor.SavingInProgress, DiskWorkFrames, "the disk save");
    }

    [Fact]
    public void Five_quiet_seconds_save_and_a_drag_restarts_them()
    {
        Change(1);
        // The test counts 60 frames as a second. Four seconds, a restart and four more make 480
        // frames in all, well past the 300 of one quiet period, and still nothing is saved.
        Host.Step(60 * 4);
        _fx.Editor.SuppressAutoSave();
        Host.Step(60 * 4);
        Assert.Equal(1, _fx.Editor.UnsavedActionsWaiting);
        // About 60 frames of the restarted five seconds remain, so a limit of 90 leaves a little
        // room but would catch a timer that ran much too long.
        Host.RunUntil(() => _fx.Editor.UnsavedActionsWaiting == 0, 90, "the quiet-time save");
        Host.RunUntil(() => File.Exists(_fx.FilePath) && !_fx.Editor.SavingInProgress, DiskWorkFrames, "the disk save");
    }

    [Fact]
    public void A_failed_disk_save_is_logged_counted_again_and_reported()
    {
        // Without a viewer the disk save cannot succeed, which gives a failure without touching
        // the file system.
        _fx.Manager.State!.CurrentIProcedureViewer.Set(null);
        Change(3);
        var saved = _fx.Editor.SaveCallback(true, "Saving");
        Host.RunUntil(() => saved.IsCompleted, DiskWorkFrames, "the failed save");
        Assert.False(saved.Result);
        // The three changes are still not in the file, so a failed save must put them back into
        // the count.
        Assert.Equal(3, _fx.Editor.UnsavedActionsWaiting);
        Assert.Contains(Log.Errors, e => e.Contains("Failed to save the procedure to disk: No procedure viewer found", StringComparison.Ordinal));
        Host.Step();
        // The log carries the reason; no popup is open after the next frame.
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void The_save_state_says_whether_the_file_holds_the_edits_and_a_failed_save_says_so_until_one_works()
    {
        var editor = _fx.Editor;
        Assert.Equal("", editor.SaveStateText);
        Change(1);
        Assert.Equal(ProcedureEditor.UnsavedText, editor.SaveStateText);
        var saved = editor.SaveCallback(false, "Saving");
        // Read before any frame is stepped: the text has to change as soon as the save is called.
        Assert.Equal(ProcedureEditor.SavingText, editor.SaveStateText);
        Host.RunUntil(() => saved.IsCompleted, DiskWorkFrames, "the disk save");
        Assert.Equal(ProcedureEditor.SavedText, editor.SaveStateText);

        // Kept so that the same viewer can be put back for the save that must succeed.
        var viewer = _fx.Manager.State!.CurrentIProcedureViewer.Value;
        _fx.Manager.State.CurrentIProcedureViewer.Set(null);
        Change(1);
        var failed = editor.SaveCallback(false, "Saving");
        Host.RunUntil(() => failed.IsCompleted, DiskWorkFrames, "the failed save");
        Assert.Equal(ProcedureEditor.NotSavedText, editor.SaveStateText);
        _fx.Manager.State.CurrentIProcedureViewer.Set(viewer);
        var again = editor.SaveCallback(false, "Saving");
        Host.RunUntil(() => again.IsCompleted, DiskWorkFrames, "the save after it");
        Assert.Equal(ProcedureEditor.SavedText, editor.SaveStateText);
    }

    /// <summary>
    /// Only Uploading shows the fraction, rounded and not cut off: 0.996 is 99.6 percent and reads
    /// as 100%. Complete still reads as Publishing.
    /// </summary>
    [Theory]
    [InlineData(FileUpload.UploadStatus.Starting, 0.5f, "Processing")]
    [InlineData(FileUpload.UploadStatus.Uploading, 0.42f, "Uploading (42%)")]
    [InlineData(FileUpload.UploadStatus.Uploading, 0.996f, "Uploading (100%)")]
    [InlineData(FileUpload.UploadStatus.Publishing, 1f, "Publishing")]
    [InlineData(FileUpload.UploadStatus.Complete, 1f, "Publishing")]
    public void Publish_progress_reads_as_the_status_says(FileUpload.UploadStatus status, float fraction, string text) =>
        Assert.Equal(text, ProcedureEditor.PublishProgressText(status, fraction));

    /// <summary>
    /// The first row has a single figure high enough for a warning and the second has several at
    /// the severe level. Together they also cover the singular "1 warning" and the plural "3 severe
    /// warnings".
    /// </summary>
    public static TheoryData<long, long, int, string, string> ReportCases() => new()
    {
        // memory MB, triangles, draw calls -> header and message
        { 0, 500_000, 0, "Warnings", "The procedure has 1 warning. Users of the procedure may not have the intended experience, in particular on VR headsets." },
        { 3000, 2_000_000, 150, "Severe Warnings", "The procedure has 3 severe warnings. Users of the procedure may not have the intended experience, in particular on VR headsets." },
    };

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void Report_issues_ask_before_uploading_and_cancel_keeps_the_disk_save(long memoryMb, long triangles, int drawCalls, string header, string message)
    {
        // The memory figure fills both sizes. It is a long because 3000 MB is 3,145,728,000 bytes,
        // more than an int can hold.
        _fx.Manager.State!.ProcedureMetadata.Set(new ProcedureMetadata { MemoryUsage = memoryMb * 1024 * 1024, DownloadSize = memoryMb * 1024 * 1024, TotalTriangles = (int)triangles, TotalDrawCalls = drawCalls });
        var publish = _fx.Editor.SaveToBackend(true, true);
        TalvenPopupAssert(header, message);
        // The progress spinner is closed while the question is up.
        Assert.Null(_fx.Editor.PublishProgressMessage);
        var question = OpenPopups().Single(p => p.HeaderText?.Text == header);
        Assert.Equal(new[] { "Cancel", "Upload" }, new[] { SlotText(question, 0), SlotText(question, 1) });
        // Slot 0 is Cancel. It stops the upload only: the disk save came before the question, so
        // the file must be there.
        Slot(question, 0).Press();
        Host.RunUntil(() => publish.IsCompleted, DiskWorkFrames, "the cancelled publish");
        Assert.True(File.Exists(_fx.FilePath));
        // Thirty more frames give a late popup time to appear, so its absence shows that
        // cancelling is not treated as an error.
        Host.Step(30);
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Save error");
    }

    /// <summary>
    /// Waits for one popup that has both texts, so a right header with a wrong message runs into
    /// the frame limit and fails.
    /// </summary>
    private void TalvenPopupAssert(string header, string message) =>
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == header && p.MessageText?.Text == message), DiskWorkFrames, "the report question");

    [Fact]
    public void Without_a_backend_file_the_publish_shows_the_save_error_and_never_asks_about_the_placement()
    {
        // Marks the placement as changed, which makes the final assert meaningful: the failed
        // publish must end without asking about it.
        _fx.Manager.State!.ProcedurePosChangedInPB.Set(true);
        var publish = _fx.Editor.SaveToBackend(true, true);
        Host.RunUntil(() => publish.IsCompleted, DiskWorkFrames, "the publish");
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Save error"), 30, "the save error");
        var error = OpenPopups().Single(p => p.HeaderText?.Text == "Save error");
        Assert.Equal("Could not refresh procedure info before updating", error.MessageText!.Text);
        Assert.Null(_fx.Editor.PublishProgressMessage);
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Save placement");
    }

    [Fact]
    public void The_confirmation_asks_before_publishing()
    {
        // The popup needs one frame to open. The test ends at the question and does not answer it,
        // so nothing is published.
        _fx.Editor.PublishFunction();
        Host.Step();
        var popup = OpenPopups().Single(p => p.HeaderText?.Text == "Publish procedure");
        Assert.Equal("Publish your work updating all spaces that contain this procedure", popup.MessageText!.Text);
        Assert.Equal(new[] { "Cancel", "Publish" }, new[] { SlotText(popup, 0), SlotText(popup, 1) });
    }
}
