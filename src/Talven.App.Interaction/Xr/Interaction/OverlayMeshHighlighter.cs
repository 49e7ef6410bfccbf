/*
 * Outlines the object named by a list row's mesh holder by adding a Highlighter component to it,
 * and ends the outline by destroying that component. Pointer enter and exit drive this, or toggle
 * changes on touch-only devices, and the holder can ask for a refresh through its event. Colours
 * and size factor are written into the settings' own outline object, which the highlight state
 * also refers to, so OnCreated first copies the starting values. SetMeshHighlight clears the
 * previous highlight before it builds a new one, then starts the timers that end the pulse and, on
 * touch, the outline.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.Lists;

namespace Talven.Xr.Interaction;

/// <summary>
/// While the pointer rests on a list row, outlines the object the row points at with one pulse of the outline
/// size; on iPhone and iPad, where there is no hover, briefly whenever the row's toggle changes.
/// </summary>
public class OverlayMeshHighlighter : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] protected OverlayButtonMeshHolder? _meshHolder;
    [SerializeField] protected HighlightSettings? _highlightSettings;
    [SerializeField] protected Toggle? _toggle;
    [SerializeField] protected Color _toggleStateOffColor = new(1f, 1f, 1f, 1f);
    protected Color _highlightcolor;
    protected Color _secondaryhighlightcolor;
    protected Vector3 _initialOutlineSizeFactor;
    protected Highlighter? _highlighter;
    protected readonly HighlightState _meshHighlightState = new();
    private Routine? _singlePulseHighlightRoutine;
    private Routine? _endHighlightAnimationRoutine;
    protected PlatformState? _platformState;
    [SerializeField] protected float _iosHighlightDuration = 1f;

    /// <summary>The parts of the row, wired by the asset that builds it.</summary>
    public void SetParts(OverlayButtonMeshHolder meshHolder, HighlightSettings settings, Toggle? toggle)
    {
        // Letting go of the former holder first stops its refresh requests from reaching this row,
        // and keeps a second call with the same holder from subscribing twice.
        if (_meshHolder is not null) _meshHolder.HighlightRefreshRequested -= SetMeshHighlight;
        _meshHolder = meshHolder;
        meshHolder.HighlightRefreshRequested += SetMeshHighlight;
        _highlightSettings = settings;
        _toggle = toggle;
    }

    public Highlighter? ActiveHighlighter => _highlighter != null ? _highlighter : null;

    protected bool IsTouchOnly => _platformState is { } p && (p.IsIphone.Value || p.IsIpad.Value);

    protected override void Awake() => OnCreated();

    protected virtual void OnCreated()
    {
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        if (_highlightSettings != null)
        {
            var outline = _highlightSettings!.Outline;
            // These copies are needed because SetMeshHighlight overwrites the outline's colours:
            // after a row was shown as off, they are what brings the on colours back.
            _highlightcolor = outline.MainColor;
            _secondaryhighlightcolor = outline.SecondaryColor;
            _initialOutlineSizeFactor = outline.SizeFactor;
        }
        if (IsTouchOnly) _toggle?.OnValueChanged.AddListener(OnToggleChanged);
        // A copy of a row keeps its parts but not the template's subscription.
        if (_meshHolder is not null)
        {
            // Removing before adding leaves one subscription whether or not SetParts has already
            // made it.
            _meshHolder.HighlightRefreshRequested -= SetMeshHighlight;
            _meshHolder.HighlightRefreshRequested += SetMeshHighlight;
        }
    }

    protected void OnToggleChanged(bool on) => SetMeshHighlight();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (!IsTouchOnly) SetMeshHighlight();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (!IsTouchOnly) UnsetMeshHighlight();
    }

    public virtual void SetMeshHighlight()
    {
        // A row without a toggle counts as on and gets the captured colours.
        bool on = _toggle?.IsOn ?? true;
        if (_meshHolder?.HighlightGameObject is not { } target || _highlightSettings == null) return;
        var outline = _highlightSettings!.Outline;
        _meshHighlightState.HighlightSetting = outline;
        outline.MainColor = on ? _highlightcolor : _toggleStateOffColor;
        outline.SecondaryColor = on ? _secondaryhighlightcolor : _toggleStateOffColor;
        _meshHighlightState.TargetLocation = target.Transform;
        // This must come before the new component is added, or it would destroy that one. It works
        // on the stored highlighter, so an outline on a previous, different target is removed too,
        // and the size factor is back at its starting value for the new pulse.
        UnsetMeshHighlight();
        _highlighter = target.AddComponent<Highlighter>();
        _highlighter.SetupRenderData(false);
        _highlighter.Enable(_meshHighlightState, false);
        // The override in OverlayMeshHighlighterIos clears the highlight but leaves the pulse
        // running, so an older pulse may still be waiting here and would cut the new one short.
        StopRoutine(_singlePulseHighlightRoutine);
        _singlePulseHighlightRoutine = StartRoutine(SinglePulse(outline));
        if (IsTouchOnly)
        {
            // Restarting the timer gives each change its full time: with a duration of 1 s, a
            // second change after 0.6 s ends the outline at 1.6 s, not at 1 s.
            StopRoutine(_endHighlightAnimationRoutine);
            _endHighlightAnimationRoutine = StartRoutine(EndAfter(_iosHighlightDuration));
        }
    }

    public virtual void UnsetMeshHighlight()
    {
        // Pointer exit, the end timer and disabling can all arrive for one highlight; the later
        // ones stop here.
        if (_highlighter == null) return;
        StopRoutine(_singlePulseHighlightRoutine);
        _singlePulseHighlightRoutine = null;
        ResetOutlineValues();
        Destroy(_highlighter!);
        _highlighter = null;
    }

    protected override void OnDisable() => UnsetMeshHighlight();

    protected void ResetOutlineValues()
    {
        // The pulse leaves the size factor at one, so without this the next highlight would start
        // from there instead of from the captured size.
        if (_highlightSettings != null) _highlightSettings!.Outline.SizeFactor = _initialOutlineSizeFactor;
        _meshHighlightState.Time = 0f;
    }

    // The size animates for one period only.
    private IEnumerator SinglePulse(HighlightSetting outline)
    {
        // The wait covers one animation period; the factor of one set after it stays until
        // ResetOutlineValues runs.
        yield return new WaitForSeconds(outline.AnimationDuration);
        outline.SizeFactor = Vector3.One;
    }

    protected IEnumerator EndAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        UnsetMeshHighlight();
        _endHighlightAnimationRoutine = null;
    }
}
