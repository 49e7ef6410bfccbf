/*
 * Drives the editor's upgrade of a procedure to the latest suggested TalvenXR version through the
 * popups a user would see. Each test sets the target version on the fixture's procedure, starts an
 * upgrade task, waits for a popup by its header, presses a button slot and steps the host until
 * the task is done. The results are then read from the procedure in memory and, for the stored
 * choice, from the saved file's text.
 */
using Talven.Common.Procedures;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor;

// The popup tasks complete on the stepped main thread: each is read after the frames that finish it, never awaited.
#pragma warning disable xUnit1031

public class ProcedureEditorUpgradeTests : PopupTestBase
{
    /// <summary>
    /// Frame budget handed to RunUntil for steps that depend on file access, which takes an unknown
    /// number of frames.
    /// </summary>
    private const int DiskWorkFrames = 10_000;
    private readonly EditSessionFixture _fx;
    /// <summary>
    /// Taken from the versioning utility instead of being written out, so the expectations move
    /// along with the suggested version. The tests need it to be newer than the 3.0.0 they start
    /// from.
    /// </summary>
    private readonly int[] _running = ProcedureVersioningUtils.GetLatestSuggestedVersion();

    public ProcedureEditorUpgradeTests()
    {
        _fx = new EditSessionFixture();
        Host.Step();
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    private string Running => string.Join(".", _running);

    private TalvenPopup WaitForPopup(string header)
    {
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == header), DiskWorkFrames, header);
        // Single also makes the test fail when two popups with the same header are open at once.
        return OpenPopups().Single(p => p.HeaderText?.Text == header);
    }

    private void Finish(Task task) => Host.RunUntil(() => task.IsCompleted, DiskWorkFrames, "the upgrade");

    private string Saved() => File.ReadAllText(_fx.FilePath);

    [Fact]
    public void A_procedure_without_a_target_version_is_never_upgradable()
    {
        Assert.False(_fx.Editor.IsProcedureRuntimeVersionUpgradable());
        // Even with true, the argument that asks again after a refusal, a procedure without a
        // target version ends the task without a popup.
        var task = _fx.Editor.UpgradeProcedureRuntimeVersion(true);
        Finish(task);
        Host.Step();
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void Declining_is_remembered_for_this_version_and_the_dock_still_asks()
    {
        _fx.Procedure.TalvenXRVersion = new List<int> { 3, 0, 0 };
        Assert.True(_fx.Editor.IsProcedureRuntimeVersionUpgradable());
        var task = _fx.Editor.UpgradeProcedureRuntimeVersion(false);
        var question = WaitForPopup("Upgrade procedure?");
        Assert.StartsWith("This procedure was made for TalvenXR 3.0.0.  The following has changed up until TalvenXR " + Running + ":\n\n• ",
            question.MessageText!.Text);
        Assert.Equal(new[] { "Don't upgrade", "Upgrade", "Always upgrade" }, new[] { SlotText(question, 0), SlotText(question, 1), SlotText(question, 2) });
        Slot(question, 0).Press();
        Finish(task);
        // Declining stores the running version as the last one asked about and leaves the target
        // at 3.0.0. That stored version is what keeps the next call with false silent.
        Assert.Equal(_running, _fx.Procedure.LastUpgradePromptVersion);
        Assert.Equal(new[] { 3, 0, 0 }, _fx.Procedure.TalvenXRVersion);
        Assert.Contains("LastUpgradePromptVersion", Saved());

        Host.Step(5);
        var again = _fx.Editor.UpgradeProcedureRuntimeVersion(false);
        Finish(again);
        Host.Step(5);
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Upgrade procedure?");

        // Passing true gets past the remembered refusal, so the same question comes up again. Slot
        // 1 upgrades this once and leaves the behaviour at Fixed.
        var fromDock = _fx.Editor.UpgradeProcedureRuntimeVersion(true);
        Slot(WaitForPopup("Upgrade procedure?"), 1).Press();
        Finish(fromDock);
        Assert.Equal(_running, _fx.Procedure.TalvenXRVersion);
        Assert.Equal(Procedure.EditorVersionBehaviour.Fixed, _fx.Procedure.VersionBehaviour);
    }

    [Fact]
    public void Always_upgrade_follows_new_versions_unasked_and_a_revert_stores_fixed()
    {
        _fx.Procedure.TalvenXRVersion = new List<int> { 3, 0, 0 };
        var first = _fx.Editor.UpgradeProcedureRuntimeVersion(true);
        Slot(WaitForPopup("Upgrade procedure?"), 2).Press();
        Finish(first);
        Assert.Equal(Procedure.EditorVersionBehaviour.AutoUpdate, _fx.Procedure.VersionBehaviour);
        Host.Step(5);

        // The first upgrade moved the target to the running version, so it is set back to give the
        // next call something to upgrade. AutoUpdate stays set and replaces the question with a
        // notice.
        _fx.Procedure.TalvenXRVersion = new List<int> { 3, 0, 0 };
        var automatic = _fx.Editor.UpgradeProcedureRuntimeVersion(false);
        var done = WaitForPopup("Procedure upgraded");
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Upgrade procedure?");
        Assert.StartsWith("The procedure was upgraded to TalvenXR " + Running + ". The following has changed:\n\n• ", done.MessageText!.Text);
        Assert.Equal("Revert to 3.0.0", SlotText(done, 0));
        // Reverting has to undo two things: the version returns to 3.0.0 and AutoUpdate becomes
        // Fixed.
        Slot(done, 0).Press();
        Finish(automatic);
        Assert.Equal(Procedure.EditorVersionBehaviour.Fixed, _fx.Procedure.VersionBehaviour);
        Assert.Equal(new[] { 3, 0, 0 }, _fx.Procedure.TalvenXRVersion);
        Assert.Contains("\"Fixed\"", Saved());
    }
}
