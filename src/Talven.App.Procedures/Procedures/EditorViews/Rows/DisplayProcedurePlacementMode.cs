/*
 * Lets the user place the current procedure's root transform through six text fields, sliders and
 * a gizmo. Every edit reaches MoveProcedureAction, which performs an undoable record and writes
 * the resulting placement back into the fields. DoInit must run first: it finds the root, takes
 * the placement found there as the saved one and fills the field arrays the other methods read.
 * From then on each frame compares the root with that saved snapshot, publishes a flag when the
 * answer flips and colours the save button by it. A successful save, here or elsewhere, replaces
 * the snapshot.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Places the whole procedure in the space while it is edited: six numbers and a gizmo move it as undoable records,
/// and the row tells whether the placement differs from the one last saved into the space.
/// </summary>
public class DisplayProcedurePlacementMode : DisplayBase, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// Strict limit on the straight-line distance, not per axis: a move of exactly 0.1 already
    /// counts as a change.
    /// </summary>
    public const float PositionTolerance = 0.1f;
    /// <summary>
    /// In degrees. CalculatePosChanges reports turns below about 0.16 degrees as 0 before it
    /// compares with this.
    /// </summary>
    public const float RotationTolerance = 0.1f;
    public const float FloorOffsetTolerance = 0.001f;
    private const float ChainSeconds = 0.5f;

    [SerializeField] internal InputField? _posX, _posY, _posZ;
    [SerializeField] internal InputField? _rotX, _rotY, _rotZ;
    [SerializeField] internal DisplayNumberValueSlider? _posSliderX, _posSliderY, _posSliderZ;
    [SerializeField] internal DisplayNumberValueSlider? _rotSliderX, _rotSlidery, _rotSliderZ;
    [SerializeField] internal Button? _saveToSpaceButton;

    /// <summary>
    /// Empty until DoInit fills them in x, y, z order, the order Write and TryRead index by.
    /// </summary>
    private InputField?[] _posFields = Array.Empty<InputField?>();
    private InputField?[] _rotFields = Array.Empty<InputField?>();
    private DisplayNumberValueSlider?[] _posSliders = Array.Empty<DisplayNumberValueSlider?>();
    private DisplayNumberValueSlider?[] _rotSliders = Array.Empty<DisplayNumberValueSlider?>();
    private bool _selectedOverride;
    private bool _posChanged;
    private Transform? _procedureTransform;
    private StylableButton? _buttonStyle;
    /// <summary>
    /// Clock value of the last recorded move; the negative start keeps the first move from being
    /// chained to anything.
    /// </summary>
    private float _lastTrackerUpdateTime = -1f;
    /// <summary>
    /// These three form one snapshot of the saved placement and are replaced together by
    /// TakeCurrentAsSaved.
    /// </summary>
    private Vector3 _newestSavedPos;
    private Quaternion _newestSavedRot = Quaternion.Identity;
    private float _newestFloorOffset;
    // The root's editor, whose view sync moves the procedure and which saves the space.
    private ProcedureEditor? Editor => Services?.Get<ProcedureEditor>() is { } editor && editor ? editor : null;
    private ProcedureManagerState? _procedureManagerState;

    /// <summary>The clock moves are chained by; the scene's time unless a test sets its own.</summary>
    internal Func<float> Clock = () => Time.CurrentTime;

    public bool PositionChanged => _posChanged;

    public Transform? ProcedureTransform => _procedureTransform;

    protected override void DoInit()
    {
        base.DoInit();
        _procedureManagerState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        // Looked up once. Without a current viewer it stays null, and reading fields, moving,
        // comparing and the gizmo all return early.
        _procedureTransform = _procedureManagerState?.CurrentProcedureViewer?.GetViewerRootTransform();
        _posChanged = false;
        // Needs the transform assigned above, or it returns without taking a snapshot.
        TakeCurrentAsSaved();
        _posFields = new[] { _posX, _posY, _posZ };
        _rotFields = new[] { _rotX, _rotY, _rotZ };
        _posSliders = new[] { _posSliderX, _posSliderY, _posSliderZ };
        _rotSliders = new[] { _rotSliderX, _rotSlidery, _rotSliderZ };
        foreach (var slider in _posSliders.Concat(_rotSliders))
        {
            if (slider is null) continue;
            // The slider's own number is ignored: the handler reads all six text fields again, so
            // the text is what decides the placement.
            slider.OnValueUpdateEvent += _ => MoveProcedureFromFields();
            slider.OnValueSubmitEvent += _ => MoveProcedureFromFields();
        }
        foreach (var field in _posFields.Concat(_rotFields))
        {
            if (field is null) continue;
            field.OnEndEdit.AddListener(_ => MoveProcedureFromFields());
            // One edit can raise both events; the second finds the placement already equal to the
            // text and records nothing.
            field.OnDeselected.AddListener(_ => MoveProcedureFromFields());
        }
        // Comes after the arrays are filled, since Write does nothing with empty ones.
        SetFields();
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _saveToSpaceButton?.OnClick.AddListener(OnSaveSpace);
        _buttonStyle = _saveToSpaceButton?.GetComponent<StylableButton>();
        // Relies on DoInit having found the state; without it the row hears of no saves made
        // elsewhere.
        if (_procedureManagerState is not null) TalvenStateManager.Subscribe(this, OnExternalSavePosChange, _procedureManagerState.ProcedurePosChangedInPB);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    protected override void Update() => FrameUpdate();

    /// <summary>The row's work of one frame: the gizmo on selection, the unsaved-placement check and the button's colour.</summary>
    internal void FrameUpdate()
    {
        // Acts only on the frame the selection flips, so the gizmo is requested once per selection
        // and not on every frame.
        if (IsSelected != _selectedOverride)
        {
            _selectedOverride = IsSelected;
            if (_selectedOverride) _ = DoSelectGizmo();
        }
        // Goes before the colour update, which reads the flag set here.
        CalculatePosChanges();
        UpdateButtonColor();
    }

    /// <summary>The root's world position ("0.#####") and Euler angles ("0.##") in the invariant culture.</summary>
    public void SetFields()
    {
        if (_procedureTransform is null) return;
        var position = _procedureTransform.Position;
        var euler = _procedureTransform.EulerAngles;
        Write(_posFields, position, "0.#####");
        Write(_rotFields, euler, "0.##");
    }

    private static void Write(InputField?[] fields, Vector3 value, string format)
    {
        float[] parts = { value.X, value.Y, value.Z };
        // Setting the text without notifying keeps this write from raising field events that would
        // start another move.
        for (int i = 0; i < fields.Length && i < 3; i++)
            fields[i]?.SetTextWithoutNotify(parts[i].ToString(format, CultureInfo.InvariantCulture));
    }

    /// <summary>Moves the procedure to the typed numbers; a number that does not parse leaves the placement and shows it again.</summary>
    public void MoveProcedureFromFields()
    {
        if (_procedureTransform is null) return;
        // One unreadable number rejects all six, so a half-typed entry never moves the procedure
        // on the other axes.
        if (!TryRead(_posFields, out var position) || !TryRead(_rotFields, out var euler))
        {
            SetFields();
            return;
        }
        var rotation = Mathx.FromEuler(euler);
        // The limit is a squared distance of about 0.00001. Five printed decimals round each axis
        // by at most 0.000005, which gives at most 3 x 2.5e-11 = 7.5e-11, so text that was merely
        // written and read back does not count as a move.
        bool samePosition = Vector3.DistanceSquared(position, _procedureTransform.Position) < 9.9999994e-11f;
        // q and -q are the same turn: read back from Euler angles, a negative yaw comes out with the other sign.
        bool sameRotation = MathF.Abs(Quaternion.Dot(rotation, _procedureTransform.Rotation)) > 0.999999f;
        if (samePosition && sameRotation) return;
        MoveProcedureAction(position, rotation);
    }

    private static bool TryRead(InputField?[] fields, out Vector3 value)
    {
        var parts = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // A missing field reads as empty text, which does not parse, so an incomplete set of
            // fields moves nothing. The invariant culture wants a point: "1.5" parses, "1,5" does
            // not.
            string text = i < fields.Length ? fields[i]?.Text ?? "" : "";
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out parts[i]))
            {
                value = default;
                return false;
            }
        }
        value = new Vector3(parts[0], parts[1], parts[2]);
        return true;
    }

    /// <summary>One record per move; moves less than half a second apart undo as one.</summary>
    public void MoveProcedureAction(Vector3 position, Quaternion rotation)
    {
        // A moved procedure is placed freely: its elements sit at its origin, no longer lifted by the bounds.
        var record = new SetProcedurePositionRecord(Tracker, true, SetFields, position, rotation, Vector3.Zero);
        // Leaves before the clock is read, so a refused move does not affect how the next one is
        // chained.
        if (!record.Valid)
        {
            Log.Error("[Editor] Could not move procedure");
            return;
        }
        float now = Clock();
        // Measured from the previous move, not the first of the chain: moves at 10.0, 10.3 and
        // 10.7 seconds undo together, though the last is 0.7 seconds after the first.
        bool chain = _lastTrackerUpdateTime > 0f && now - _lastTrackerUpdateTime < ChainSeconds;
        _lastTrackerUpdateTime = now;
        // The stack performs the move; nothing here sets the transform directly. With no tracker,
        // window or stack the placement stays, and SetFields shows it again.
        Tracker?.Window?.UndoStack?.RecordAndPerformAction(record, chain);
        SetFields();
    }

    /// <summary>Compares the placement with the one last saved; a change is published to the builder's state.</summary>
    public void CalculatePosChanges()
    {
        if (_procedureTransform is null) return;
        // The absolute value makes q and -q, the same turn, compare as equal.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(_newestSavedRot, _procedureTransform.Rotation)), 1f);
        // Half the turn's angle has the dot product as its cosine: 0.999 gives 2 x acos(0.999),
        // about 5.1 degrees. Above 0.999999 the turn is taken as 0.
        float angle = dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
        bool rotationSame = angle < RotationTolerance;
        bool floorSame = MathF.Abs(CurrentFloorOffset() - _newestFloorOffset) < FloorOffsetTolerance;
        bool positionSame = Vector3.Distance(_newestSavedPos, _procedureTransform.Position) < PositionTolerance;
        bool changed = !(rotationSame && floorSame && positionSame);
        // Publishes only on a flip, so subscribers are not told again on every frame.
        if (changed == _posChanged) return;
        // Stored before publishing because OnExternalSavePosChange listens to the same value: on a
        // flip to false it would otherwise still see true here and take the current placement as
        // saved.
        _posChanged = changed;
        _procedureManagerState?.ProcedurePosChangedInPB.Set(changed);
    }

    private void UpdateButtonColor()
    {
        var theme = _posChanged ? StylableButton.ColorTheme.CallToAction : StylableButton.ColorTheme.Standard;
        if (_buttonStyle is not null && _buttonStyle.ButtonColorTheme != theme) _buttonStyle.ButtonColorTheme = theme;
    }

    public StylableButton.ColorTheme ButtonTheme => _buttonStyle?.ButtonColorTheme ?? StylableButton.ColorTheme.Standard;

    /// <summary>
    /// Without services or an active space the offset is 0, for the snapshot and the comparison
    /// alike.
    /// </summary>
    private float CurrentFloorOffset() => Services?.Get<IActiveSpace>()?.FloorOffset ?? 0f;

    /// <summary>
    /// Leaves _posChanged alone; the next CalculatePosChanges finds no difference, clears it and
    /// publishes that.
    /// </summary>
    private void TakeCurrentAsSaved()
    {
        if (_procedureTransform is null) return;
        _newestSavedPos = _procedureTransform.Position;
        _newestSavedRot = _procedureTransform.Rotation;
        _newestFloorOffset = CurrentFloorOffset();
    }

    public void OnExternalSavePosChange()
    {
        // A shared flag of false while this row still holds true means the change was cleared from
        // outside, so the present placement becomes the saved one. If both are false there is
        // nothing to take over.
        if (_procedureManagerState is { ProcedurePosChangedInPB.Value: false } && _posChanged) TakeCurrentAsSaved();
    }

    /// <summary>The gizmo moves the procedure along all axes and turns it about x and y only; it has no scale handles.</summary>
    public static void BuildGizmo(TrackerInfo info, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter)
    {
        posFilter = new Vector3(1f, 2f, 3f);
        rotFilter = new Vector3(1f, 3f, 0f);
        scaleFilter = Vector3.Zero;
    }

    private async Task DoSelectGizmo()
    {
        // FrameUpdate discards the task, so an exception is logged here or goes unnoticed.
        try
        {
            // If one of these is missing no gizmo appears, and the next attempt comes only with a
            // new selection.
            if (Tracker is not { } tracker || Editor?.ViewSync is not ProcedureEditViewSync sync || _procedureTransform is null) return;
            var info = new TrackerInfo(tracker, true);
            info.SetPosition("Position", null);
            info.SetRotation("Rotation", null, false, null, null, null);
            info.SetCustomTarget(_procedureTransform.SceneObject);
            info.SetHandleFilterFunc(BuildGizmo);
            // Gizmo moves take the same path as typed ones, so updates less than half a second
            // apart share one undo step.
            info.SetUpdateTrackerFunc((_, _, _, _, _, moved, _) => MoveProcedureAction(moved.Transform.Position, moved.Transform.Rotation));
            await sync.SetTransformManipulationContext(info, null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Only asks; the saving starts from the popup's second button. Without a popup manager nothing
    /// happens.
    /// </summary>
    public void OnSaveSpace() =>
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Save placement",
            Message = "The position of the procedure will be changed in the space.",
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton> { new("Cancel"), new("Save to space", () => _ = SaveSpace(), StylableButton.ColorTheme.CallToAction) },
        });

    public async Task SaveSpace()
    {
        var popups = PopupManager.ExistingInstance;
        var spinner = popups?.CallProgressSpinner("Saving space with procedure placement", true, TalvenPopup.ColorTheme.Bright);
        // Stays null when there is no editor or the save throws, so both end in the failure
        // message below.
        Talven.Backend.Records.BackendFileInfo? saved = null;
        try
        {
            if (Editor is { } editor) saved = await editor.SaveSpace();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            // In the finally block so that a failed save does not leave the spinner open.
            if (spinner is not null && spinner) spinner.ClosePopup();
        }
        if (saved is not null)
        {
            // Only after success: a failed save keeps the old snapshot, and the row goes on
            // showing the placement as changed.
            TakeCurrentAsSaved();
            popups?.CallFadePopup(new PopupSettings { Message = "Saved space with procedure placement" });
        }
        else
        {
            popups?.CallFadePopup(new PopupSettings { Message = "Failed to save space", MessageType = PopupManager.MessageType.error });
        }
    }
}
