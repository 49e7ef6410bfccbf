using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// `--play`: clicks the panel's Play, then every 2 s the object a step's operation waits for (its press, or the one click
/// that stands in for a slide or turn on the desk), or the panel's Next on a step with nothing to click, until the procedure
/// is completed (an injected mouse at the objects and buttons on screen), with a caption of the group, the step and its
/// guidance; a moment after the end the run is finished. In a session every participant shows the caption; the driver
/// steers only while its program is the master, locks the procedure first as a trainer would, and may stop at a step.
/// </summary>
public sealed class ProcedurePlayDriver : Component
{
    private const float StepInterval = 2f;
    private ProcedurePlayer? _player;
    private ProcedureUI? _panel;
    private bool _played;
    private Label? _caption;
    private float _nextPress;
    private bool _pressed;
    private int _framesCompleted;
    private string _group = "";
    private int _step;
    private (int Group, int Step) _clickedStep = (-1, -1);
    private bool _drive = true;
    private int? _stopAt;
    private bool _session;
    private int _framesAtStop;

    /// <summary>The procedure was played through and its last picture has been drawn.</summary>
    public static bool Finished { get; private set; }

    static ProcedurePlayDriver() => StaticResets.Register("Desktop.ProcedurePlayDriver", () => Finished = AtStop = false);

    /// <summary>In a session: the step it stops at has been shown for a moment (its last picture drawn).</summary>
    public static bool AtStop { get; private set; }

    public static void Start(ProcedurePlayer player, ProcedureUI panel) => Start(player, panel, true, null, false);

    /// <summary>A session's procedure: <paramref name="drive"/> steers it while this program is the master, up to <paramref name="stopAt"/>.</summary>
    public static void StartInSession(ProcedurePlayer player, ProcedureUI panel, bool drive, int? stopAt) => Start(player, panel, drive, stopAt, true);

    private static void Start(ProcedurePlayer player, ProcedureUI panel, bool drive, int? stopAt, bool session)
    {
        AtStop = false;
        var canvas = UIFactory.CreateCanvas("Procedure Caption");
        var driver = canvas.SceneObject.AddComponent<ProcedurePlayDriver>();
        if (drive) canvas.SceneObject.AddComponent<ProcedureQuizScript>();
        driver._player = player;
        driver._panel = panel;
        (driver._drive, driver._stopAt, driver._session) = (drive, stopAt, session);
        driver._caption = UIFactory.CreateLabel(canvas.Transform, "", 22f, "Caption");
        driver._caption.Color = Color.White;
        driver._caption.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(1200, 64));
        driver._nextPress = Time.CurrentTime + StepInterval;
        Log.Info("[Desktop] playing " + player.CurrentProcedure?.Title);
    }

    protected override void Update()
    {
        if (_player is null || !_player) return;
        var state = _player.State;
        UpdateCaption(state);
        if (_pressed)
        {
            Input.ReleaseMouseButton(0);
            _pressed = false;
            return;
        }
        bool stopped = _stopAt is { } stop && state.Mode.Value == ProcedurePlayerMode.Playing && _step >= stop;
        // Two seconds at the stop: the step's timed actions (a second at most in the demo) have ended.
        if (stopped && ++_framesAtStop == 120)
        {
            AtStop = true;
            LogShown("stopped at ", _caption!.Text);
        }
        // A session ends with the run's own flags; only the lone player quits at the end.
        if (_session)
        {
            if (stopped || !_drive || !_player.IsMasterClient || ProcedureQuizScript.Holds) return;
        }
        else if (ProcedureQuizScript.Done) Finished = true;
        if (_played && state.IsCompleted.Value && !_session)
        {
            if (++_framesCompleted == 1) Log.Info("[Desktop] the procedure is completed");
            if (_framesCompleted >= 30) Finished = true;
            return;
        }
        if (Time.CurrentTime < _nextPress || ProcedureQuizScript.Holds) return;
        // Nobody steers an unlocked procedure: the master refuses every move.
        if (_session && _player.Viewer is { } viewer && !viewer.IsLocked)
        {
            Log.Info("[Desktop] locking the procedure");
            viewer.RequestSetToggleLock(true);
        }
        else if (state.Mode.Value == ProcedurePlayerMode.ReadyToPlay) _played = Click(_panel?._playProcedureBtn);
        else if (state.Mode.Value == ProcedurePlayerMode.Playing)
        {
            // A step its click did not complete (a grab that needs a drag) is left by Next on the following turn.
            var at = (state.StepGroupIndex.Value, state.StepIndex.Value);
            if (at != _clickedStep && WaitingTarget() is { } target)
            {
                Log.Info("[Desktop] clicking " + target.Name);
                ClickAt(target.Center);
                _clickedStep = at;
            }
            else Click(_panel?._nextOperationBtn);
        }
        else return;
        _nextPress = Time.CurrentTime + StepInterval;
    }

    // A press at the button's centre on screen: the pointer goes through the panel's canvas like a user's.
    private bool Click(Button? button)
    {
        if (button is null) return false;
        var corners = new Vector3[4];
        button.Rect().GetWorldCorners(corners);
        return ClickAt((corners[0] + corners[2]) / 2f);
    }

    private bool ClickAt(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null) return false;
        var screen = camera.WorldToScreenPoint(world);
        Input.MoveMouse(new Vector2(screen.X, screen.Y));
        Input.PressMouseButton(0);
        _pressed = true;
        return true;
    }

    // The centre of the collider an operation of the step fitted on its target, while one waits for the user.
    private static (string Name, Vector3 Center)? WaitingTarget()
    {
        foreach (var helper in EngineObject.FindObjectsByType<ObjectInteractionHelper>())
        {
            if (!helper.SceneObject.ActiveInHierarchy) continue;
            if (helper.SceneObject.GetComponentInChildren<Collider>() is { } collider) return (helper.SceneObject.Name, collider.Bounds.Center);
        }
        return null;
    }

    private (int Group, int Step, bool Completed, string? Guidance) _shown = (-2, -2, false, null);

    // Rebuilt only when the position or the guidance changes, so a frame allocates nothing.
    private void UpdateCaption(ProcedurePlayerState state)
    {
        string? current = _player!.VoiceGuidancePlayer ? _player.VoiceGuidancePlayer!.CurrentText : null;
        var now = (state.StepGroupIndex.Value, state.StepIndex.Value, state.IsCompleted.Value, current);
        if (now.Item1 == _shown.Group && now.Item2 == _shown.Step && now.Item3 == _shown.Completed && ReferenceEquals(current, _shown.Guidance)) return;
        _shown = now;
        if (state.StepGroup.Value is { } group)
        {
            _group = group.ID ?? "";
            _step = StepNumber(state.StepGroupIndex.Value, state.StepIndex.Value);
        }
        int total = _player!.CurrentProcedure?.StepGroups.Sum(g => g.Steps.Count) ?? 0;
        string guidance = _player.VoiceGuidancePlayer ? _player.VoiceGuidancePlayer!.CurrentText : "";
        string text = _group.Length == 0 ? "Ready to play" : _group + ", step " + _step + " of " + total + (state.IsCompleted.Value ? ", completed" : "");
        _caption!.Text = guidance.Length == 0 ? text : text + "\n" + guidance;
        if (_session) LogShown("shows ", guidance.Length == 0 ? text : text + ": " + guidance);
    }

    // What a participant sees, for the others' logs to be compared with: the caption and where the procedure's objects stand.
    private void LogShown(string what, string caption)
    {
        Log.Info("[Desktop] procedure " + what + caption.Replace("\n", ": "));
        if (_player!.ProcedureElementsParent is not { } root) return;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var p = child.LocalPosition;
            string line = FormattableString.Invariant($"[Desktop] procedure object {child.Name} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) {(child.SceneObject.ActiveSelf ? "shown" : "hidden")}");
            if (Camera.Main is { } camera && Body(child) is { } body)
            {
                var screen = camera.WorldToScreenPoint(body.Bounds.Center);
                // Counted from the top left, as a picture of the screen is.
                line += FormattableString.Invariant($", on screen at ({screen.X:0}, {Screen.Height - screen.Y:0})");
            }
            Log.Info(line);
        }
    }

    // A model's housing where it has one (the part a state change recolours), else its first drawn part.
    private static Renderer? Body(Transform item)
    {
        var renderers = item.SceneObject.GetComponentsInChildren<Renderer>();
        return renderers.FirstOrDefault(r => r.SceneObject.Name == "Housing") ?? renderers.FirstOrDefault();
    }

    private int StepNumber(int group, int step)
    {
        var groups = _player!.CurrentProcedure!.StepGroups;
        int before = 0;
        for (int g = 0; g < group && g < groups.Count; g++) before += groups[g].Steps.Count;
        return before + Math.Max(step, 0) + 1;
    }
}
