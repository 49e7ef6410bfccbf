/*
 * Builds the scene the info bar tests share: an engine host, a manager state, an editor, a player
 * with its viewer, and the bar bound to that editor. The constructor wires them in that order and
 * runs one frame, after which the header can be read; the steps list needs SettleSteps as well.
 * MoveTo and MakePlayer then change the position or the player through the same state the bar
 * follows. Button presses end in RecordingCallbacks, which notes them without moving the player,
 * so a test sets every position itself.
 */
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Inspector.RuntimeInfo;

/// <summary>A shown info bar following a player whose position the test sets; the player's callbacks are recorded.</summary>
public sealed class RuntimeInfoBarFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    public readonly EngineTestHost Host = new();
    public readonly ProcedureManagerState ManagerState = new();
    public readonly ProcedureEditor Editor;
    public readonly RuntimeInfoBar Bar;
    /// <summary>
    /// The player made last; MoveTo acts on it, and a test that needs an earlier one must keep its
    /// own reference.
    /// </summary>
    public ProcedurePlayer Player { get; private set; } = null!;
    /// <summary>
    /// Shared by all players of the fixture, so calls to an earlier player land in the same list.
    /// </summary>
    public RecordingCallbacks Callbacks { get; } = new();

    public RuntimeInfoBarFixture(Procedure procedure, int groupIndex = 0, int stepIndex = 0)
    {
        ManagerState.Publish(true);
        Editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        Editor.Init(ManagerState);
        Player = MakePlayer("Player", procedure, groupIndex, stepIndex);
        Bar = RuntimeInfoBarAssets.Build();
        Bar.Init(Editor);
        // Activated only after Init, so components that start up here find the editor already
        // bound.
        Bar.SceneObject.Transform.Root.SceneObject.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Builds a player and makes it the current one. The viewer is published last, so whoever
    /// reacts to the change finds the procedure, elements parent, position and callbacks in place.
    /// </summary>
    public ProcedurePlayer MakePlayer(string name, Procedure procedure, int groupIndex = 0, int stepIndex = 0)
    {
        var player = new SceneObject(name).AddComponent<ProcedurePlayer>();
        var viewer = player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = player;
        player.CurrentProcedure = procedure;
        player.ProcedureElementsParent = new SceneObject(name + " Elements").Transform;
        SetPosition(player, procedure, groupIndex, stepIndex);
        player.State.CallbackHandler = Callbacks;
        Player = player;
        ManagerState.CurrentIProcedureViewer.Set(viewer);
        return player;
    }

    public void MoveTo(int groupIndex, int stepIndex) => SetPosition(Player, Player.CurrentProcedure!, groupIndex, stepIndex);

    /// <summary>
    /// An index outside its list gives a null group or step, yet the raw index is still stored.
    /// With two groups, (2, -1) therefore means past the end, with both null, while (0, -1) means
    /// inside the first group but before its first step.
    /// </summary>
    private static void SetPosition(ProcedurePlayer player, Procedure procedure, int g, int s)
    {
        var state = player.State;
        state.Procedure.Set(procedure);
        var group = g >= 0 && g < procedure.StepGroups.Count ? procedure.StepGroups[g] : null;
        state.StepGroup.Set(group);
        state.Step.Set(group is not null && s >= 0 && s < group.Steps.Count ? group.Steps[s] : null);
        state.StepGroupIndex.Set(g);
        state.StepIndex.Set(s);
    }

    /// <summary>Runs until the delayed steps list has been rebuilt for the current position.</summary>
    public void SettleSteps() => Host.Step(6);

    /// <summary>
    /// Returns the components of the direct children that are themselves active, in child order.
    /// Inactive children are skipped, inactive ancestors are not considered, and null content gives
    /// an empty list.
    /// </summary>
    public static List<T> Rows<T>(Talven.Engine.UI.RectTransform? content) where T : Component
    {
        var rows = new List<T>();
        for (int i = 0; content is not null && i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject is { ActiveSelf: true } row && row.GetComponent<T>() is { } entry) rows.Add(entry);
        return rows;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Each argument is a group's step count: Procedure(2, 0, 1) gives G1 with G1S1 and G1S2, an
    /// empty G2, and G3 with G3S1. Without arguments there are no groups.
    /// </summary>
    public static Procedure Procedure(params int[] stepsPerGroup)
    {
        var procedure = new Procedure();
        for (int g = 0; g < stepsPerGroup.Length; g++)
        {
            var group = new StepGroup { ID = "G" + (g + 1) };
            for (int s = 0; s < stepsPerGroup[g]; s++) group.Steps.Add(new Step { ID = group.ID + "S" + (s + 1) });
            procedure.StepGroups.Add(group);
        }
        return procedure;
    }

    /// <summary>
    /// Records next, previous, and jumps to a step or group object. The other members do nothing
    /// and return neutral values.
    /// </summary>
    public sealed class RecordingCallbacks : ProcedurePlayerState.ICallbackHandler
    {
        public readonly List<string> Calls = new();

        public void UserNextStep() => Calls.Add("next");
        public Task UserPreviousStep() { Calls.Add("previous"); return Task.CompletedTask; }
        public void UserSetAbsoluteStep(Step step) => Calls.Add("step " + step.ID);
        public void UserSetAbsoluteStepGroup(StepGroup stepGroup) => Calls.Add("group " + stepGroup.ID);
        public void UserPlayProcedure() { }
        public void UserResetProcedure() { }
        /// <summary>
        /// Not recorded, unlike the overload taking a Step, so a jump routed through an index would
        /// be missing from Calls.
        /// </summary>
        public void UserSetAbsoluteStep(int absoluteStepIndex) { }
        public (string? State, string? History) GetEncodedPlayerState() => (null, null);
        public void GoToPlayerState(string? transitionState, string? playbackHistoryAddress, bool locked, int platform, string? stateToAddToHistory) { }
        public bool IsCurrentPlayerState(string? state) => false;
        public string? GetLockedPlayerState() => null;
        public bool IsLocked() => false;
        public string? MergeStateIfNeeded(string? state) => state;
        public void ChangeLanguage(string? desiredLanguage) { }
        public void ChangePanelState(bool visible) { }
        public void ChangeGuidanceMode(bool guidanceEnabled) { }
        public void ChangeJumpMode(bool jumpEnabled) { }
        public void ChangeToggleLock(bool locked) { }
        public void RepeatSpeak() { }
        public void GotoEventStep(string? eventId, int stepIndex, int platform) { }
        public void RefreshPanel() { }
        public void ApplyOperationChange(OperationNetworkMessage message, bool selfInitiated) { }
        public void SetOperationState(OperationNetworkMessage message) { }
        public string? GetOperationStateList(OperationNetworkMessage message) => null;
        public Task UserRestartKeepPlaying() => Task.CompletedTask;
        public Task SendHistoryAsync(int requestingPlayer, byte[] history, string? transitionState) => Task.CompletedTask;
        public void ExpectHistoryAsFile() { }
    }
}
