/*
 * Checks that the runner's window refuses to save a recording under a name that is not one plain
 * folder name. The constructor makes a repository folder, stores its path in the preferences and
 * only then builds the runner and waits for its setup. The test presses save with a bad name and
 * looks at the popup, the state and the disk.
 */
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Lobby.Menus;
using Talven.TestRunner;

namespace Talven.Tests.Launch.TestRunner;

/// <summary>The runner's window over a repository of its own.</summary>
public sealed class TestRunnerWindowTests : LobbyTestBase
{
    private readonly string _blueprints;
    private readonly AutoTestUIManager _runner;

    public TestRunnerWindowTests()
    {
        string repo = Path.Combine(Host.DataFolder, "ui-tests");
        _blueprints = Path.Combine(repo, AutoTestUIManager.BlueprintsFolder);
        Directory.CreateDirectory(_blueprints);
        Prefs.SetString(AutoTestUIManager.PathPref, repo);
        _runner = TestRunnerAssets.Build();
        Host.Wait(_runner.RunSetup());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_test_name_that_is_no_plain_folder_name_is_refused_in_the_window_and_the_recording_waits_for_another(string name)
    {
        _runner.SetTestState(AutoTestState.saveRecording);
        _runner._testNameField!.Text = name;
        _runner.BtnSaveRecording();
        Host.Step(2);
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("Test not saved", popup.HeaderText!.Text);
        Assert.Equal(AutoTestUIManager.NameRule, popup.MessageText!.Text);
        // The state stays at saveRecording, so another name can be typed and saved without
        // recording again.
        Assert.Equal(AutoTestState.saveRecording, _runner.State);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_blueprints, "*", SearchOption.AllDirectories));
    }
}
