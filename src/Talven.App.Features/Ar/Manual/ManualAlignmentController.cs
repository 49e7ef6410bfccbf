/*
 * Controls manual placement from start to finish, while the other half of the class does the
 * motion. StartManualPlacement shows the popup; then Update looks for a grab through
 * CheckForAlignment, and LateUpdate moves the holder while _followUser is set.
 * UserIsAdjustingSpace begins a grab and NotCurrentlyAdjusting ends it, and this can repeat until
 * FinishManualPlacement takes the space off the holder and clears both flags. A variant supplies
 * GetPose and CheckForAlignment.
 */
using Talven.Foundation.Runtime;
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Ar.Manual;

/// <summary>
/// Places a loaded space in the room by hand: while the user holds a grab input the whole space follows the
/// hand's horizontal position and change of heading, smoothed elastically; a popup explains the gesture and its
/// "Done" ends the placement as Aligned. This base has no pose: the platform variants give it one.
/// </summary>
public partial class ManualAlignmentController : Component
{
    public const string PlacementHolderName = "PlacementHolder";

    /// <summary>How long after a release the popup returns, seconds.</summary>
    public const float PopupDelayAfterRelease = 0.4f;

    protected AnchorAlignmentState? _alignmentState;
    protected PlatformState? _platformState;
    protected ContentSpaceManagerState? _cSpaceManagerState;
    /// <summary>
    /// Headings in degrees at the start of a grab, of the hand here and of the holder below. A hand
    /// that turns from 30 to 50 turns the holder by 20 from its baseline.
    /// </summary>
    private float _baselineCtrlYaw;
    private float _baselineSpaceYaw;
    private TalvenPopup? _alignPopup;
    private ContentSpace? _contentSpace;

    [SerializeField] internal bool _enableElastics = true;
    /// <summary>
    /// The blend weights when the target is reached and when it is far away. At 0.01 the holder
    /// hardly reacts, so slight trembling of the hand barely shows.
    /// </summary>
    [SerializeField] internal float _elasticClose = 0.01f;
    [SerializeField] internal float _elasticFar = 0.85f;
    /// <summary>
    /// Divided by a multiplier, this is the distance at which the far weight is reached: 0.15 for
    /// translation and 0.3 for rotation with these defaults.
    /// </summary>
    [SerializeField] internal float _farMovement = 0.3f;
    [SerializeField] internal float _translationMultiplier = 2f;
    [SerializeField] internal float _rotationMultiplier = 1f;
    [SerializeField] internal float _expCurvature = 2f;
    [SerializeField] internal float _projectionDistance = 1f;
    [SerializeField] internal bool _framerateIndependent = true;

    private bool _followUser;
    private bool _placementMode;

    /// <summary>The grab input was held at the last check.</summary>
    protected bool WasAlignmentButtonHeld;

    /// <summary>The picture shown in the popup.</summary>
    [SerializeField] internal Sprite? _graphics;

    /// <summary>
    /// The temporary parent of the space. It outlives a release and goes only at the next grab or
    /// when placement finishes.
    /// </summary>
    private SceneObject? _placementHolder;
    private Routine? _pendingPopup;
    private CSpaceOutlineHelper? _outlineHelper;

    public bool PlacementMode => _placementMode;

    public bool FollowUser => _followUser;

    public SceneObject? PlacementHolder => _placementHolder;

    /// <summary>
    /// A popup that was closed and destroyed elsewhere reads as null here.
    /// </summary>
    public TalvenPopup? AlignPopup => _alignPopup is { IsDestroyed: false } popup ? popup : null;

    public CSpaceOutlineHelper? OutlineHelper => _outlineHelper;

    protected override void Awake()
        => TaskFailures.Run(async () =>
    {
        // Created before the awaits, so that outline calls work while the states are still on
        // their way.
        _outlineHelper = new CSpaceOutlineHelper();
        try
        {
            _alignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _cSpaceManagerState = await TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        // A change in the load state drops the outline bounds; StartManualPlacement asks for them
        // again.
        TalvenStateManager.Subscribe(this, () => _outlineHelper?.DestroyBounds(), _cSpaceManagerState.LoadState);
    }, "[AR]", "ManualAlignmentController.Awake");

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _outlineHelper?.DestroyBounds();
    }

    /// <summary>Starts placing the current space; without one nothing starts.</summary>
    public virtual void StartManualPlacement()
    {
        var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        if (space is null || !space)
        {
            Log.Warning("[ManualAlignment] There is no current space to place by hand; manual placement does not start.");
            return;
        }
        // Kept for the whole placement, though the space may be destroyed meanwhile, so each grab
        // checks it again.
        _contentSpace = space;
        _placementMode = true;
        _outlineHelper?.CreateBounds();
        ShowAlignmentControls(0f);
    }

    /// <summary>Ends placement without aligning.</summary>
    public void CancelManualPlacement() => FinishManualPlacement(false);

    public virtual void FinishManualPlacement(bool aligned)
    {
        _outlineHelper?.HideVisualBounds();
        HideAlignmentControls();
        _followUser = false;
        // Both flags are cleared before Aligned is set, so that whoever reacts to that state finds
        // placement already over.
        _placementMode = false;
        if (aligned) _alignmentState?.AlignmentState.Set(EAlignmentState.Aligned);
        CleanupPlacementHolder();
    }

    public bool IsActivelyAligning() => _placementMode && _followUser;

    public void CreateVisualBounds() => _outlineHelper?.CreateBounds();

    public void HideVisualBounds() => _outlineHelper?.HideVisualBounds();

    /// <summary>Stops following and shows the popup again after the release delay.</summary>
    public void NotCurrentlyAdjusting()
    {
        // Cleared before the delayed show, which skips the popup while the user is following. The
        // holder stays, and with it the space's pose.
        _followUser = false;
        ShowAlignmentControls(PopupDelayAfterRelease);
    }

    /// <summary>The hand or device pose; false when there is none.</summary>
    public virtual bool GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Detects the grab input; called each frame of placement.</summary>
    public virtual void CheckForAlignment()
    {
    }

    public virtual string GetPopupBodyText() => "Adjust content placement and orientation.";

    public virtual List<PopupButton> GetPopupButtons() =>
        [new PopupButton("Done", () => FinishManualPlacement(true), StylableButton.ColorTheme.Standard)];

    protected override void Update()
    {
        if (_placementMode) CheckForAlignment();
    }

    protected override void LateUpdate()
    {
        // Runs after Update, so a grab found there already moves the space in the same frame.
        if (_placementMode && _followUser) DoPlacement();
    }

    /// <summary>A grab begins: the space goes onto a holder under the hand, and the hand's heading is the baseline.</summary>
    protected void UserIsAdjustingSpace()
    {
        // Without a pose the grab does not begin and the popup stays; with this base's GetPose
        // that is the outcome every time.
        if (!GetPose(out var position, out var rotation)) return;
        if (_contentSpace is null || !_contentSpace)
        {
            Log.Warning("[ManualAlignment] The space being placed is gone; the grab does not start.");
            return;
        }
        // Also stops a popup still waiting from the last release, so a new grab within 0.4 seconds
        // is not interrupted by it.
        HideAlignmentControls();
        // Takes the space off the holder of the previous grab, so that its world pose can be read
        // and a new holder put under the hand.
        CleanupPlacementHolder();
        var space = _contentSpace.Transform;
        var euler = space.EulerAngles;
        // The holder stands at the hand's horizontal place, which makes the space turn around the
        // hand, but at the space's height. It takes the space's tilt and a heading of zero; the
        // space's own heading stays in its pose relative to the holder.
        SetupPlacementHolder(new Vector3(position.X, space.Position.Y, position.Z), new Vector3(euler.X, 0f, euler.Z));
        _baselineCtrlYaw = GetYawFromRotation(rotation);
        _baselineSpaceYaw = _placementHolder!.Transform.EulerAngles.Y;
        // Set last, because from here on LateUpdate uses the holder and both baselines.
        _followUser = true;
    }

    private void SetupPlacementHolder(Vector3 position, Vector3 eulerAngles)
    {
        _placementHolder = new SceneObject(PlacementHolderName);
        _placementHolder.Transform.SetPositionAndRotation(position, Mathx.FromEuler(eulerAngles));
        // Keeps the world pose, so the space does not jump when it is picked up.
        _contentSpace!.Transform.SetParent(_placementHolder.Transform, true);
    }

    private void CleanupPlacementHolder()
    {
        if (_placementHolder is null) return;
        // The space leaves the holder with its world pose kept before the holder is destroyed. A
        // space that has been given another parent in the meantime is left alone.
        if (_contentSpace is not null && _contentSpace && _contentSpace.Transform.Parent == _placementHolder.Transform)
            _contentSpace.Transform.SetParent(null, true);
        Destroy(_placementHolder);
        _placementHolder = null;
    }

    protected void ShowAlignmentControls(float delaySeconds)
    {
        // A newer request replaces the one still waiting, so there is at most one pending popup.
        StopRoutine(_pendingPopup);
        _pendingPopup = StartRoutine(ShowAfter(delaySeconds));
    }

    private IEnumerator ShowAfter(float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        // Cleared before HideAlignmentControls, which would otherwise stop this very routine
        // before it shows the popup. That call closes any older popup, so two are not open
        // together.
        _pendingPopup = null;
        HideAlignmentControls();
        if (!_followUser) DoShowAlignmentControls();
    }

    protected void HideAlignmentControls()
    {
        StopRoutine(_pendingPopup);
        _pendingPopup = null;
        DoHideAlignmentControls();
    }

    public virtual void DoShowAlignmentControls()
    {
        // The text goes into the header. Variants change it and the buttons by overriding the two
        // getters; an unknown platform gets the default position.
        var settings = new GraphicPopupSettings
        {
            MessageType = PopupManager.MessageType.feature,
            Header = GetPopupBodyText(),
            Graphic = _graphics,
            Buttons = GetPopupButtons(),
            OverridePosition = _platformState?.Is2dPlatform.Value == true ? CanvasPosition.LowerCenter : CanvasPosition.Default,
        };
        _alignPopup = PopupManager.ExistingInstance?.CallGraphicsPopup(settings);
    }

    public virtual void DoHideAlignmentControls()
    {
        if (_alignPopup is { IsDestroyed: false } popup) popup.ClosePopup();
        // Forgotten once closed, so a repeated call does nothing.
        _alignPopup = null;
    }
}
