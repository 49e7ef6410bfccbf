/*
 * Checks that a counted run of presses opens the debug panel, and that the panel's controls and
 * the application's state then agree. The constructor publishes the platform, error-simulation and
 * user states before any creator exists; xUnit builds a new instance per test, so each test starts
 * with its own. Trigger tests hand explicit press times to a creator and count the panels in its
 * Opened list. Tests of a live panel go through Open, then either set a state and read the control
 * or work the control and read the state.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Common;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The counting trigger (five presses, 1 s interval, 0.1 s delay) and the panel it opens.</summary>
public sealed class DebugMenuTests : RuntimeTestBase
{
    private readonly SimErrorState _errors = new();
    private readonly TalvenUserState _user = new();

    public DebugMenuTests()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        _errors.Publish(true);
        _user.Publish(true);
    }

    private DebugMenuCreator Creator() => DebugMenuAssets.AddCreator(new SceneObject("Debug Trigger"));

    /// <summary>
    /// Each row gives press times in seconds and the panels expected. In the second row the 2 s gap
    /// before 2.5 drops the first two presses, leaving four (2.5, 3, 3.5, 4) and no panel; 4.5 in
    /// the third row is the fifth, so 2.5 itself counts as the first of a new run. The press at
    /// 0.55 comes 0.05 s after the last, inside the 0.1 s delay, so those five presses do not open
    /// the panel. Ten even presses open two, because the count starts again after an opening.
    /// </summary>
    public static TheoryData<float[], int> Presses => new()
    {
        { new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 1 },
        { new[] { 0f, 0.5f, 2.5f, 3f, 3.5f, 4f }, 0 },
        { new[] { 0f, 0.5f, 2.5f, 3f, 3.5f, 4f, 4.5f }, 1 },
        { new[] { 0f, 0.5f, 0.55f, 1f, 1.5f }, 0 },
        { new[] { 0f, 0.5f, 0.55f, 1f, 1.5f, 2f, 2.5f }, 1 },
        { new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f }, 2 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void FivePressesHalfASecondApartOpenThePanelAndAPauseOutsideTheWindowRestarts(float[] times, int panels)
    {
        var creator = Creator();
        foreach (float t in times) creator.Trigger(100f + t);
        Assert.Equal(panels, creator.Opened.Count);
    }

    [Fact]
    public void AReleasePlayerDoesNotBindTheTrigger()
    {
        var creator = Creator();
        var button = UIFactory.CreateButton(UIFactory.CreateCanvas().Transform, "Version");
        Application.IsDebugBuild = false;
        Application.IsEditor = false;
        // Binding is refused only while both flags are off; the last assertion turns on the debug
        // flag alone and the same button is accepted.
        Assert.False(creator.BindTrigger(button));
        for (int i = 0; i < 5; i++) button.OnClick.Invoke();
        Assert.Empty(creator.Opened);
        Application.IsDebugBuild = true;
        Assert.True(creator.BindTrigger(button));
    }

    /// <summary>
    /// Lowers the needed presses to one so a single Trigger opens the panel, then steps the host
    /// before handing it out. Single also fails the test if that one press opened no panel or two.
    /// </summary>
    private DebugMenuPopup Open()
    {
        var creator = Creator();
        creator._amountOfTrigger = 1;
        creator.Trigger(1f);
        Host.Step(2);
        return creator.Opened.Single();
    }

    [Fact]
    public void TheSimulationControlsFollowTheStateWithoutFeedingBack()
    {
        var panel = Open();
        int raised = 0;
        panel._simulationModeDropdown!.OnValueChanged.AddListener(_ => raised++);
        _errors.SimErrorMode.Set(SimErrorMode.Error);
        Assert.Equal((int)SimErrorMode.Error, panel._simulationModeDropdown.Value);
        // Must be read before the test sets the dropdown itself below. Zero means the state's
        // change moved the dropdown without raising its listener, which would otherwise write back
        // to the state.
        Assert.Equal(0, raised);
        panel._simulationModeDropdown.Value = (int)SimErrorMode.Timeout;
        Assert.Equal(SimErrorMode.Timeout, _errors.SimErrorMode.Value);
        panel._failAfterCallsInput!.Text = "7";
        Assert.Equal(7, _errors.FailAfterCalls.Value);
        // Text that is not a number leaves the last good value, 7, in the state.
        panel._failAfterCallsInput.Text = "seven";
        Assert.Equal(7, _errors.FailAfterCalls.Value);
        _errors.CountDownToFail.Set(3);
        Assert.Equal("Fail after Calls: 3", panel._failAfterLabel!.Text);
        panel._cacheMissToggle!.IsOn = true;
        Assert.True(_errors.SimulateCacheMiss.Value);
    }

    [Theory]
    [InlineData(TalvenUserState.LoginState.GoodVersion, true)]
    [InlineData(TalvenUserState.LoginState.ManualLoginUserInProgress, false)]
    public void TheIntroResetIsOfferedOnlyBeforeTheLoginStarted(TalvenUserState.LoginState login, bool offered)
    {
        // Set before the panel opens, so the panel meets this login state from its first step.
        _user.UserLoginState.Set(login);
        var panel = Open();
        Assert.Equal(offered, panel._resetIntroButton!.SceneObject.ActiveSelf);
        if (!offered) return;
        panel._resetIntroButton.OnClick.Invoke();
        Assert.Equal(TalvenUserState.FlowState.Intro, _user.UserFlowState.Value);
        Assert.Equal(TalvenUserState.IntroSubState.Login, _user.UserIntroSubState.Value);
    }

    [Fact]
    public void TheInfoPageListsFactsAndTheConsoleOpensWithIt()
    {
        var panel = Open();
        Assert.Equal("No errors", panel._memoryErrorsText!.Text);
        Assert.StartsWith("Build Counter: '", panel._buildConstantsText!.Text);
        Assert.Contains("Used Percentage: '", panel._memoryInfoText!.Text);
        Assert.True(DebugConsole.Current!.IsShown);
        Log.Info("[Test] a line for the console");
        Assert.Contains("[Test] a line for the console", DebugConsole.Current.Lines);
        panel._showSimulationPageButton!.OnClick.Invoke();
        Assert.True(panel.InSimulationMode);
        Assert.False(panel._infoPage!.SceneObject.ActiveSelf);
        Assert.True(panel._showInfoPageButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RecordedMemoryErrorsAreListedWithDividers()
    {
        var errors = new List<MemoryError.MemoryErrorInfo>
        {
            new() { BackendFileTitle = "Pump", BackendFileId = "f1", AllocationSize = 1048576, AvailableMemory = 524288 },
            new() { BackendFileTitle = "Valve", BackendFileId = "f2", AllocationSize = 0, AvailableMemory = 0 },
        };
        // Sizes are shown in units of 1048576 bytes with two decimals, so 1048576 gives 1.00 and
        // 524288 gives 0.50. The divider stands between entries, not after the last.
        Assert.Equal("Backend File Title: 'Pump'\nBackend File ID: 'f1'\nAllocation Size: '1.00'\nAvailable: '0.50'\n-----\n"
                     + "Backend File Title: 'Valve'\nBackend File ID: 'f2'\nAllocation Size: '0.00'\nAvailable: '0.00'", DebugMenuPopup.MemoryErrorsText(errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutoTestOpensTheTestMenuInPlaceOfThePanelOnlyWhereTheRunnerIs(bool runner)
    {
        var panel = Open();
        Assert.True(DebugConsole.Current!.IsShown);
        // Added after the panel has opened, so the runner has to be looked for when the button is
        // pressed, not when the panel is built.
        if (runner) new SceneObject("Auto Test").AddComponent<Talven.TestRunner.AutoTestUIManager>();
        panel._autoTestButton!.OnClick.Invoke();
        Host.Step();
        Assert.Equal(runner, panel.IsDestroyed);
        Assert.Equal(!runner, DebugConsole.Current!.IsShown);
    }
}
