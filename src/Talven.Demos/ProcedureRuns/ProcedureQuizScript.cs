using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// With `--play`: answers a question window by clicking, as a user would: the correct answer's row, then Confirm.
/// While a question is open the play script holds back; once the feedback view has shown for a moment the run ends.
/// </summary>
public sealed class ProcedureQuizScript : Component
{
    private const float ClickInterval = 1f;
    private const int FeedbackFrames = 60;
    private int _stage;
    private int _framesShown;
    private float _nextClick;
    private bool _pressed;

    /// <summary>A question is open: the play script does not step on.</summary>
    public static bool Holds { get; private set; }

    /// <summary>The question's feedback has been on screen long enough for the last picture.</summary>
    public static bool Done { get; private set; }

    static ProcedureQuizScript() => StaticResets.Register("Desktop.ProcedureQuizScript", () => Holds = Done = false);

    // The clicks reach the window's canvas through the scene's event system.
    protected override void Start()
    {
        if (FindFirstObjectByType<EventSystem>() is null) UIFactory.CreateEventSystem();
    }

    protected override void Update()
    {
        if (_pressed)
        {
            Input.ReleaseMouseButton(0);
            _pressed = false;
            return;
        }
        var window = FindFirstObjectByType<QuestionWindow>();
        if (window is null || window.Quiz is null)
        {
            Holds = _stage > 0;
            return;
        }
        Holds = true;
        if (_stage == 2)
        {
            if (window._feedbackOverlay is { ActiveSelf: true } && ++_framesShown == FeedbackFrames)
            {
                Log.Info("[Desktop] the question's feedback is shown");
                Done = true;
            }
            return;
        }
        if (Time.CurrentTime < _nextClick || window.AnswerGroup is not { Interactable: true }) return;
        _nextClick = Time.CurrentTime + ClickInterval;
        if (_stage == 0)
        {
            var right = window.Quiz.Answers.FirstOrDefault(a => a.Correct);
            if (right is null || !window.Answers.TryGetValue(right, out var row) || !row._backgroundButton) return;
            Click(row._backgroundButton!);
            Log.Info("[Desktop] clicked the answer " + right.AnswerID);
            _stage = 1;
        }
        else if (window._confirmButton is { Interactable: true } confirm)
        {
            Click(confirm);
            Log.Info("[Desktop] clicked Confirm");
            _stage = 2;
        }
    }

    // A press at the control's centre on screen: the pointer goes through the window's canvas like a user's.
    private void Click(Component control)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var corners = new Vector3[4];
        control.Rect().GetWorldCorners(corners);
        var screen = camera.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
        Input.MoveMouse(new Vector2(screen.X, screen.Y));
        Input.PressMouseButton(0);
        _pressed = true;
    }
}
