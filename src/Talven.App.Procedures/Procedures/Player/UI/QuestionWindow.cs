/*
 * Shows one quiz to one participant and turns clicks into requests to the quiz's operation
 * handler. Awake wires the buttons and hides the answers; Setup supplies the handler, player and
 * quiz and builds the rows. After that, changes come in through ReflectState, which copies the
 * activations onto the rows and, by phase, lets ReflectFeedback sort the answers into groups,
 * score the attempt and report it. A click changes nothing here directly; it shows once a new
 * state comes back. UpdateTexts keeps the row dictionaries in line with the answers they stand
 * for.
 */
using Talven.Foundation.Runtime;
using System.Collections;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>
/// The window of one quiz: the question, the answers as rows, confirm, then a feedback view of correct, wrong and
/// missed answers. It only mirrors the state the quiz hands it; every click becomes a request to the master.
/// Each participant scores, sounds and reports its own attempt.
/// </summary>
public partial class QuestionWindow : Component
{
    [SerializeField] internal Label? _questionHeadline;
    [SerializeField] internal Label? _questionText;
    [SerializeField] internal Transform? _answerParent;
    [SerializeField] internal AnswerUI? _answerTemplate;
    [SerializeField] internal Button? _confirmButton;
    [SerializeField] internal Button? _completeButton;
    [SerializeField] internal SceneObject? _ghostBackOverlay;
    [SerializeField] internal SceneObject? _feedbackOverlay;
    [SerializeField] internal Transform? _yourCorrectSelectionParent;
    [SerializeField] internal Transform? _yourWrongSelectionParent;
    [SerializeField] internal Transform? _missingSelectionParent;
    [SerializeField] internal Label? _missingTitleText;
    [SerializeField] internal SceneObject? _feedbackTextParent;
    [SerializeField] internal Label? _feedbackText;
    [SerializeField] internal LayoutGroup? _viewportLayoutGroup;
    [SerializeField] internal RectTransform? _viewportContent;
    [SerializeField] internal float _viewportMaxHeight = 1000f;
    public AudioClip? QuizCorrectSound;
    public AudioClip? QuizWrongSound;
    public Transform? PlacementHandle;

    private ProcedurePlayer? _player;
    private LocalizedLoader? _localizedLoader;
    private QuizOperationHandler? _quizOperationHandler;
    private QuizOperation? _quiz;
    private QuizState? _state;
    /// <summary>
    /// Stays null without a current procedure; ReflectFeedback then treats both of its options as
    /// switched on.
    /// </summary>
    private QuizSetting? _setting;
    /// <summary>
    /// Keyed by reference, so two answers with the same content still get a row each.
    /// </summary>
    private readonly Dictionary<QuizAnswer, AnswerUI> _answers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The feedback groups keep rows of their own: an answer already has a row in the question list
    /// and needs a second one under another parent and in another mode.
    /// </summary>
    private readonly Dictionary<QuizAnswer, AnswerUI> _yourCorrectAnswers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<QuizAnswer, AnswerUI> _yourWrongAnswers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<QuizAnswer, AnswerUI> _missingAnswers = new(ReferenceEqualityComparer.Instance);
    private CanvasGroup? _answerGroup;
    private IQuestionAnswerTracker? _lmsManager;
    private bool _isDestroyed;

    public QuizState? State => _state;

    public QuizOperation? Quiz => _quiz;

    /// <summary>The answer container's group: hidden and unusable until the question has been read.</summary>
    public CanvasGroup? AnswerGroup => _answerGroup;

    public IReadOnlyDictionary<QuizAnswer, AnswerUI> Answers => _answers;

    public IReadOnlyDictionary<QuizAnswer, AnswerUI> YourCorrectAnswers => _yourCorrectAnswers;

    public IReadOnlyDictionary<QuizAnswer, AnswerUI> YourWrongAnswers => _yourWrongAnswers;

    public IReadOnlyDictionary<QuizAnswer, AnswerUI> MissingAnswers => _missingAnswers;

    /// <summary>Where the placement handle sits relative to the window, for placing a new window by its handle.</summary>
    public Vector3 PlacementOffset => PlacementHandle is null ? Vector3.Zero : PlacementHandle.Position - Transform.Position;

    protected override void Awake()
    {
        // The handler is read at click time, so the listeners can be added before Setup has
        // assigned it; a click before that does nothing.
        _confirmButton?.OnClick.AddListener(() => _quizOperationHandler?.RequestConfirmedQuiz());
        _completeButton?.OnClick.AddListener(() => _quizOperationHandler?.RequestCompleteQuiz());
        if (_answerParent is not null)
        {
            _answerGroup = _answerParent.SceneObject.GetComponent<CanvasGroup>() ?? _answerParent.SceneObject.AddComponent<CanvasGroup>();
            SetAnswersShown(false, false);
        }
        if (_answerTemplate) _answerTemplate!.SceneObject.SetActive(false);
    }

    public void Setup(QuizOperationHandler handler, ProcedurePlayer player, QuizState? state)
    {
        _quizOperationHandler = handler;
        _player = player;
        _quiz = handler.Operation;
        _lmsManager = player.QuestionTracker;
        _state = state;
        _localizedLoader = player.LocalizedLoader;
        _setting = player.CurrentProcedure?.QuizSettings;
        string question = _localizedLoader?.GetTextForPrefixedID(_quiz.QuestionID) ?? "";
        if (_questionText) _questionText!.Text = question;
        if (_questionHeadline) _questionHeadline!.SceneObject.SetActive(!string.IsNullOrWhiteSpace(question));
        UpdateTexts(_answers, _quiz.Answers, _answerParent, _quiz.IsMultiple ? AnswerUI.AnswerMode.Multi : AnswerUI.AnswerMode.Single, 0);
        if (state is not null)
        {
            // LayoutIndices maps a position to an answer index: [2, 0, 1] puts the third answer
            // first, then the first, then the second. Going up through the positions leaves the
            // rows already placed where they are, as long as no index repeats. An index outside
            // the answer list, or one without a row, is skipped.
            for (int p = 0; p < state.LayoutIndices.Count; p++)
            {
                int index = state.LayoutIndices[p];
                if (index >= 0 && index < _quiz.Answers.Count && _answers.TryGetValue(_quiz.Answers[index], out var row)) row.Transform.SetSiblingIndex(p);
            }
            SetAnswersShown(false, false);
            SetConfirmInteractable(false);
            // Not awaited, so Setup can return while the answers are still hidden.
            PlayQuestionAfterGuidance(state).Forget("[Quiz]", "Reading the question");
        }
        else
        {
            SetAnswersShown(true, false);
            SetConfirmInteractable(false);
        }
        Log.Info("[QuestionWindow] QuizWindow Setup");
    }

    /// <summary>
    /// Alpha hides the rows without deactivating them, so they keep their places in the layout.
    /// </summary>
    private void SetAnswersShown(bool visible, bool interactable)
    {
        if (_answerGroup is null) return;
        _answerGroup.Alpha = visible ? 1f : 0f;
        _answerGroup.Interactable = interactable;
    }

    private void SetConfirmInteractable(bool interactable)
    {
        if (_confirmButton) _confirmButton!.Interactable = interactable;
    }

    /// <summary>Refreshes the rows of a list of answers in a container, creating missing rows and dropping stale ones.</summary>
    private void UpdateTexts(Dictionary<QuizAnswer, AnswerUI> rows, List<QuizAnswer> answers, Transform? container, AnswerUI.AnswerMode mode, int firstPosition)
    {
        // An existing row only has its texts refreshed; its mode stays the one given at creation.
        // firstPosition leaves room for children that stand before the rows: with 1, three answers
        // take sibling positions 1, 2 and 3, and the child at 0 stays ahead of them.
        for (int k = 0; k < answers.Count; k++)
        {
            var answer = answers[k];
            if (rows.TryGetValue(answer, out var row)) row.UpdateTexts();
            else
            {
                // Without a template or container no row can be made; nothing is stored for the
                // answer, so the next call tries it again.
                if (!_answerTemplate || container is null) continue;
                row = EngineObject.Instantiate(_answerTemplate!.SceneObject, container).GetComponent<AnswerUI>()!;
                rows[answer] = row;
                row.Setup(answer, mode, this, _localizedLoader);
            }
            row.Transform.SetSiblingIndex(firstPosition + k);
        }
        // ToList takes a copy first, because the loop removes entries from the dictionary whose
        // keys it would otherwise be walking.
        foreach (var stale in rows.Keys.Where(a => !answers.Contains(a)).ToList())
        {
            if (rows[stale]) EngineObject.Destroy(rows[stale].SceneObject);
            rows.Remove(stale);
        }
    }

    public void ReflectState(QuizState? state, QuizState? old)
    {
        _state = state;
        if (state is null || _quiz is null)
        {
            SetAnswersShown(true, false);
            SetConfirmInteractable(false);
            return;
        }
        // Activations and answers match by index in the quiz's own order, not in the displayed
        // one. The shorter list sets the end, and answers beyond it keep the look they had.
        for (int i = 0; i < state.Activations.Count && i < _quiz.Answers.Count; i++)
            if (_answers.TryGetValue(_quiz.Answers[i], out var row)) row.UpdateState(state.Activations[i]);
        SetConfirmInteractable(state.Activations.Contains(true));
        switch (state.Phase)
        {
            case QuizPhase.Confirmed:
                ReflectFeedback(state, old, true);
                break;
            case QuizPhase.Completed:
                // Completed closes the feedback view but still goes through the scoring, so a step
                // from Asking straight to here is reported as well.
                ReflectFeedback(state, old, false);
                break;
            default:
                _feedbackOverlay?.SetActive(false);
                _ghostBackOverlay?.SetActive(false);
                break;
        }
    }

    private void ReflectFeedback(QuizState state, QuizState? old, bool viewEnabled)
    {
        var quiz = _quiz!;
        // Sounds are off only when a setting says so; with no setting they play, just as the
        // feedback view is shown.
        bool soundsOff = _setting is { PlayCorrectAndWrongSounds: false };
        bool show = viewEnabled && _setting?.ShowCorrectAnswers != false;
        var yourCorrect = new List<QuizAnswer>();
        var yourWrong = new List<QuizAnswer>();
        var missing = new List<QuizAnswer>();
        var feedback = new List<string>();
        bool allCorrect = true;
        // With A and C correct, B wrong and activations [true, true, false], A goes to the correct
        // group, B to the wrong one and C to the missing one. The mismatches B and C make the
        // whole attempt wrong: there is no partial score. An unselected wrong answer joins no
        // group, and an answer without an activation counts as not selected.
        for (int i = 0; i < quiz.Answers.Count; i++)
        {
            var answer = quiz.Answers[i];
            bool selected = i < state.Activations.Count && state.Activations[i];
            if (selected && answer.Correct) yourCorrect.Add(answer);
            else if (selected) yourWrong.Add(answer);
            else if (answer.Correct) missing.Add(answer);
            if (selected == answer.Correct) continue;
            allCorrect = false;
            string text = _localizedLoader?.GetTextForPrefixedID(answer.FeedbackID) ?? "";
            if (!string.IsNullOrWhiteSpace(text)) feedback.Add(text);
        }
        // The collected texts stay unshown: the feedback rows carry each answer's own feedback.
        _ = string.Join("\n", feedback);
        if (show)
        {
            _feedbackOverlay?.SetActive(true);
            _ghostBackOverlay?.SetActive(true);
            ShowGroup(_yourCorrectSelectionParent, true);
            if (yourCorrect.Count > 0) UpdateTexts(_yourCorrectAnswers, yourCorrect, _yourCorrectSelectionParent, AnswerUI.AnswerMode.Correct, 1);
            ShowGroup(_yourWrongSelectionParent, yourWrong.Count > 0);
            if (yourWrong.Count > 0) UpdateTexts(_yourWrongAnswers, yourWrong, _yourWrongSelectionParent, AnswerUI.AnswerMode.Wrong, 1);
            ShowGroup(_missingSelectionParent, missing.Count > 0);
            if (missing.Count > 0)
            {
                UpdateTexts(_missingAnswers, missing, _missingSelectionParent, AnswerUI.AnswerMode.Missing, 2);
                if (_missingTitleText)
                    _missingTitleText!.Text = !quiz.IsMultiple ? "Correct selection" : missing.Count == 1 ? "Missing selection" : "Missing selection" + "s";
            }
            _feedbackTextParent?.SetActive(false);
        }
        else
        {
            _feedbackOverlay?.SetActive(false);
            _ghostBackOverlay?.SetActive(true);
        }
        // The result is reported on leaving Asking, so going on from Confirmed to Completed adds
        // no second sound or report. A missing old state does not count either, which keeps a
        // window that first sees an already confirmed quiz from reporting it.
        if (old is { Phase: QuizPhase.Asking })
        {
            if (!soundsOff) PlayAudioClip(allCorrect ? QuizCorrectSound : QuizWrongSound, false).Forget("[Quiz]", "Playing the result sound");
            var texts = yourCorrect.Concat(yourWrong).Select(a => _localizedLoader?.GetTextForPrefixedID(a.AnswerID) ?? "").ToList();
            _player?.RegisterQuestionAnswer(quiz, allCorrect);
            _lmsManager?.SendQuestionAnswer(new ProcedureQuestionAnswer
            {
                QuestionId = quiz.UID,
                QuestionText = _questionText ? _questionText!.Text : "",
                Correct = allCorrect,
                Answers = texts,
            });
        }
        // With the feedback view off, confirming leads straight on to completion. The phase test
        // stops the Completed state that follows from asking again.
        if (state.Phase == QuizPhase.Confirmed && !show) _quizOperationHandler?.RequestCompleteQuiz();
    }

    private static void ShowGroup(Transform? parent, bool shown) => parent?.SceneObject.SetActive(shown);

    public void RequestAnswerToggle(QuizAnswer answer, bool value) => _quizOperationHandler?.RequestAnswerToggle(answer, value);

    protected override void LateUpdate()
    {
        if (_viewportLayoutGroup is null || _viewportContent is null) return;
        float h = _viewportContent.Rect.Height;
        // Content taller than the limit gets a negative bottom padding equal to the excess: at a
        // limit of 1000, a height of 1200 gives -200 and one of 800 gives 0.
        int inset = (int)MathF.Round(MathF.Min(0f, MathF.Min(_viewportMaxHeight, h) - h), MidpointRounding.ToEven);
        var padding = _viewportLayoutGroup.Padding;
        // Skips the write when nothing changed, as this runs each frame.
        if (padding.Bottom == inset) return;
        padding.Bottom = inset;
        _viewportLayoutGroup.Padding = padding;
    }

    protected override void OnDestroy()
    {
        _isDestroyed = true;
        OnDestroyAudio();
        if (_quiz is not null) QuizOperationHandler.RememberToDestroy(_quiz, this);
    }

    /// <summary>A wait in engine time: whole frames in a headless run, so tests need no clock.</summary>
    internal static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }
}
