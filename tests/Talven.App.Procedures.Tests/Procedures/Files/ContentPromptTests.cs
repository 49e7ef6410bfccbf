/*
 * Drives the two editor prompts without a user: a scripted file dialog supplies the chosen path,
 * and the name popup is filled in and pressed from the test. The constructor sets up a viewer, a
 * player and a loader over a scratch folder that already holds one image, so the name "Logo" is
 * taken. A prompt is started first, the host is stepped so that its popup can open, and the task's
 * result is read only once it has completed.
 */
using Talven.Platform.Dialogs;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using Group = Talven.Procedures.Files.LocalizedBundle.ContentGroupId;

namespace Talven.Tests.Procedures.Files;

// The prompts finish on the main thread, which only stepping drains: the tests step and then read the result.
#pragma warning disable xUnit1031

/// <summary>The editor's content prompts: the file dialog with the remembered folder, and the name popup until a free name.</summary>
public class ContentPromptTests : PopupTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedurePlayer _player;
    private readonly LocalizedLoader _loader;

    public ContentPromptTests()
    {
        // Must be on disk before the loader reads the modules below, or "Logo" would count as
        // free.
        FileFixture.Touch(Path.Combine(_folder, "data", "common"), "Images/Logo.png");
        var viewer = new Talven.Engine.SceneObject("Viewer").AddComponent<ProcedureViewer>();
        _player = viewer.SceneObject.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer = _player;
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(_folder);
        _loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        Host.Run(() => _loader.LoadLocalizedModules(false));
        _player.LocalizedLoader = _loader;
    }

    /// <summary>
    /// The loader is released before the base class takes down the host, and the folder it worked
    /// in is deleted last.
    /// </summary>
    public override void Dispose()
    {
        _loader.Dispose();
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Also asserts that exactly one popup is open, so a prompt that left its predecessor open
    /// would fail here.
    /// </summary>
    private TalvenPopup NamePopup() => Assert.Single(OpenPopups());

    [Fact]
    public void A_free_name_comes_back_without_a_popup()
    {
        var task = ProcedureContentUtility.PromptForUniqueContentName("Valve", Group.Image, _player, true);
        Host.Step();
        Assert.Equal("Valve", task.Result);
        Assert.Empty(OpenPopups());
    }

    /// <summary>
    /// With cancelling allowed, slot 0 cancels and slot 1 confirms; without it, slot 0 is Create.
    /// Typing "Logo" hits the taken name again, "Sign" is free and is returned, and cancelling
    /// gives null even though a free name was typed.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "Logo", null)]
    [InlineData(true, 1, "Sign", "Sign")]
    [InlineData(true, 0, "Sign", null)]
    [InlineData(false, 0, "Sign", "Sign")]
    public void A_taken_name_is_asked_again_until_free_or_cancelled(bool canCancel, int press, string typed, string? expected)
    {
        // Lower case against the file Logo.png: the comparison ignores case and the extension.
        var task = ProcedureContentUtility.PromptForUniqueContentName("logo", Group.Image, _player, canCancel);
        Host.Step();
        var popup = NamePopup();
        Assert.Equal(ProcedureContentUtility.NameTakenMessage, popup.HeaderText!.Text);
        Assert.Equal(canCancel ? "Cancel" : "Create", SlotText(popup, 0));
        popup.InputField!.Text = typed;
        Slot(popup, press).Press();
        // Ends either with the answer or with a second popup. The first one is excluded because it
        // may still be listed for a while after the press.
        Host.RunUntil(() => task.IsCompleted || OpenPopups().Any(p => p != popup && !p.IsDestroyed), 20);

        if (typed == "Logo" && canCancel)
        {
            // Still taken: asked again; cancelling the second question ends it.
            var again = NamePopup();
            Slot(again, 0).Press();
            Host.RunUntil(() => task.IsCompleted, 20);
        }
        Assert.Equal(expected, task.Result);
    }

    [Fact]
    public void The_chosen_file_remembers_its_folder_for_the_next_prompt()
    {
        var dialogs = new ScriptedFileDialogs();
        FileDialogs.Current = dialogs;
        dialogs.Choose(Path.Combine(_folder, "models", "Pump.glb"));

        var first = Host.Run(() => ProcedureContentUtility.PromptForContent("Add model", "Models", new[] { "glb" }));
        // Null stands for a cancelled dialog. The second prompt returns nothing, but its request
        // is still recorded.
        dialogs.Choose(null);
        var second = Host.Run(() => ProcedureContentUtility.PromptForContent("Add model", "Models", new[] { "glb" }));

        Assert.Equal(Path.Combine(_folder, "models", "Pump.glb"), first);
        Assert.Null(second);
        // The second request opens in the folder of the file chosen first.
        Assert.Equal(Path.Combine(_folder, "models"), dialogs.Requests[1].Directory);
    }
}
