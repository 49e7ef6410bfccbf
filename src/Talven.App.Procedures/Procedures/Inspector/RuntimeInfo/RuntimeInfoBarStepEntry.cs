/*
 * Shows a step group or a single step as a row, marks the one the player is at and lets the user
 * jump to it. Init fills the texts, icon and foldout once, while LateUpdate reads the player state
 * each frame to place the active markers and the jump button. A click on that button is passed to
 * the player state's callback handler, and the markers move when the state itself changes. Foldout
 * changes are reported to the owner through the callback given to Init.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Inspector;

/// <summary>One row of the info bar's steps list: a step group, or one of its steps.</summary>
public class RuntimeInfoBarStepEntry : Component
{
    [SerializeField] internal RectTransform? _rectTransform;
    [SerializeField] internal Label? _nameText;
    [SerializeField] internal Label? _numberText;
    [SerializeField] internal Image? _operationIcon;
    [SerializeField] internal Label? _operationCountText;
    [SerializeField] internal Toggle? _foldoutToggle;
    [SerializeField] internal SceneObject? _foldoutOn;
    [SerializeField] internal SceneObject? _foldoutOff;
    [SerializeField] internal Button? _gotoStepButton;
    [SerializeField] internal TalvenTooltipTrigger? _gotoStepTooltip;
    [SerializeField] internal SceneObject? _stepGroupActiveObject;
    [SerializeField] internal SceneObject? _stepActiveObject;
    private Action<RuntimeInfoBarStepEntry, bool>? _onFoldoutToggled;
    private Procedure? _procedure;
    private ProcedurePlayerState? _playerState;

    public StepGroup? StepGroup { get; private set; }

    public Step? Step { get; private set; }

    public RectTransform? RectTransform => _rectTransform;

    /// <summary>
    /// The row counts as a group whenever it has no step, whether or not a group was given.
    /// </summary>
    public bool IsStepGroup => Step is null;

    public bool IsStep => Step is not null;

    protected override void Awake()
    {
        _foldoutToggle?.OnValueChanged.AddListener(OnFoldoutChanged);
        _gotoStepButton?.OnClick.AddListener(OnGotoClicked);
    }

    public void Init(StepGroup? stepGroup, Step? step, bool isFoldedOut, Action<RuntimeInfoBarStepEntry, bool>? onFoldoutToggled, Procedure? procedure,
        ProcedurePlayerState? playerState)
    {
        (StepGroup, Step, _onFoldoutToggled, _procedure, _playerState) = (stepGroup, step, onFoldoutToggled, procedure, playerState);
        // The parts that only some rows use are hidden first, so a row initialised again as a
        // group does not keep the number, icon or count of its former step; the step branch shows
        // its own again.
        _numberText?.SceneObject.SetActive(false);
        _operationIcon?.SceneObject.SetActive(false);
        _operationCountText?.SceneObject.SetActive(false);
        _stepGroupActiveObject?.SetActive(false);
        _stepActiveObject?.SetActive(false);
        if (step is not null)
        {
            if (_nameText is not null) _nameText.Text = RuntimeInfoBar.GetStepTitle(step);
            if (_gotoStepTooltip is not null) _gotoStepTooltip._toolTip = "Go to this step";
            if (_numberText is not null)
            {
                // GetStepIndex searches for the Step property within _procedure, so both must
                // already be assigned, as they are at the top of this method.
                _numberText.Text = GetStepIndex().ToString(CultureInfo.InvariantCulture);
                _numberText.SceneObject.SetActive(true);
            }
            var first = step.Operations.Count > 0 ? step.Operations[0] : null;
            if (_operationIcon is not null)
            {
                var sprite = first is null ? null : DisplayTypeInfo.GetCachedInfoForType(first.GetType()).IconSprite;
                _operationIcon.Sprite = sprite;
                // A step without operations, or whose first operation's type has no icon, has no
                // sprite; the image is then disabled so that it draws nothing.
                _operationIcon.Enabled = sprite is not null;
                _operationIcon.SceneObject.SetActive(true);
            }
            if (_operationCountText is not null)
            {
                // The icon stands for the first operation and the text counts the rest: three
                // operations give "+2", one or none gives an empty text.
                _operationCountText.Text = step.Operations.Count >= 2 ? string.Format(CultureInfo.InvariantCulture, "+{0}", step.Operations.Count - 1) : "";
                _operationCountText.SceneObject.SetActive(true);
            }
        }
        else
        {
            if (_nameText is not null) _nameText.Text = RuntimeInfoBar.GetStepGroupTitle(stepGroup);
            if (_gotoStepTooltip is not null) _gotoStepTooltip._toolTip = "Go to this step group";
        }
        if (_foldoutToggle is not null)
        {
            _foldoutToggle.SceneObject.SetActive(IsStepGroup);
            // Set without notification so the owner's callback is not called during set-up;
            // RefreshFoldout at the end updates the graphics instead.
            _foldoutToggle.SetIsOnWithoutNotify(isFoldedOut);
        }
        SceneObject.SetActive(true);
        RefreshFoldout();
    }

    /// <summary>The row's running number among all steps; one past the last when the step is not in the procedure.</summary>
    public int GetStepIndex()
    {
        // Counting starts at 1 and runs on across groups: with groups of 3 and 2 steps, the first
        // step of the second group is 4 and a step not found gives 6. Without a procedure the
        // result is 1.
        int number = 1;
        if (_procedure is null) return number;
        foreach (var group in _procedure.StepGroups)
            foreach (var step in group.Steps)
            {
                if (ReferenceEquals(step, Step)) return number;
                number++;
            }
        return number;
    }

    // Its look never changes with the state: the markers follow in LateUpdate.
    public void UpdateUiState()
    {
    }

    protected override void LateUpdate()
    {
        var current = _playerState?.Step.Value;
        // The button appears under the pointer, except on the row of the current step. A group row
        // has a null Step, so its button also stays hidden while the player has no current step.
        _gotoStepButton?.SceneObject.SetActive(RuntimeInfoPointer.IsOver(_rectTransform) && !ReferenceEquals(Step, current));
        bool foldedOut = _foldoutToggle is not null && _foldoutToggle.IsOn;
        // A group is marked only while it is folded in; once it is open, the marker is left to the
        // step rows.
        _stepGroupActiveObject?.SetActive(IsStepGroup && StepGroup is not null && ReferenceEquals(StepGroup, _playerState?.StepGroup.Value) && !foldedOut);
        // The IsStep test matters when there is no current step: a group row's null Step would
        // otherwise equal the null current one and light up.
        _stepActiveObject?.SetActive(IsStep && ReferenceEquals(Step, current));
    }

    private void OnFoldoutChanged(bool on)
    {
        RefreshFoldout();
        _onFoldoutToggled?.Invoke(this, on);
    }

    private void RefreshFoldout() => RuntimeInfoFoldout.Refresh(_foldoutToggle, _foldoutOn, _foldoutOff);

    private void OnGotoClicked()
    {
        // Without a player state or handler the click does nothing. The row changes nothing
        // itself; it follows the player state in LateUpdate.
        if (_playerState?.CallbackHandler is not { } handler) return;
        if (Step is not null) handler.UserSetAbsoluteStep(Step);
        else if (StepGroup is not null) handler.UserSetAbsoluteStepGroup(StepGroup);
    }
}
