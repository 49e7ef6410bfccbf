/*
 * Creates, moves and fills the guide line, placement indicator and progress indicator from the
 * settings' templates. A setup creates an object only if its options are on and the guidance check
 * allows it. Line, ProgressShown and ProgressFill are kept apart from the drawn objects, so
 * callers can read them when nothing is drawn. A line or placement setup that runs through ends in
 * ObjectInteractionUpdated, which shows or hides what was made and also adds or removes the socket
 * state.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

// The guide line, the placement ring and the progress ring that the highlighter creates and owns.
public partial class Highlighter
{
    /// <summary>Where the guide line runs, as last set up or moved, whether or not a line is drawn.</summary>
    public (Transform From, Transform To)? Line { get; private set; }

    public void SetupLineRenderer(HighlightSettings? settings, Transform from, Transform to, bool interacting)
    {
        Line = (from, to);
        // A missing template, blocked guidance or a switched-off option leaves an earlier line as
        // it is.
        if (_showHighlightLine && !GuidanceBlocked && settings?.HighlightLineRendererTemplate != null)
        {
            // Only the last line is kept: the one before would stay in the scene with nothing to remove it.
            if (_highlightLineRenderer != null) Destroy(_highlightLineRenderer!.SceneObject);
            var line = Instantiate(settings!.HighlightLineRendererTemplate!, from);
            line.SetColor(settings.SelectColor);
            line.Setup(from, to, _offset, interacting);
            _highlightLineRenderer = line;
        }
        ObjectInteractionUpdated(interacting);
    }

    public HighlightLineRenderer? GetLineRenderer() => _highlightLineRenderer != null ? _highlightLineRenderer : null;

    public void UpdateLineRendererToTransform(Transform to)
    {
        if (Line is { } line) Line = (line.From, to);
        if (_highlightLineRenderer != null) _highlightLineRenderer!.UpdateToTransform(to);
    }

    public IHighlightPlacementIndicator? SetupHighlightPlacementIndicator(HighlightSettings? settings, bool arrow)
    {
        _arrowIndicator = arrow;
        // Arrows need both the request and the option; the ring needs its option alone. Guidance
        // counts here only if the last Enable asked for it.
        if (!((arrow && _showDirectionalArrows) || _showHighlightPlacementIndicator)
            || (_respectProcedureGuidanceBlock && GuidanceBlocked) || settings is null)
        {
            LiveIndicator?.Hide();
            return null;
        }
        _highlightSettings = settings;
        if (LiveIndicator is null && settings.InteractivePlacementIndicatorTemplate != null)
        {
            // Made a child of this object, so a later collection finds its renderers and marks
            // them.
            var created = Instantiate(settings.InteractivePlacementIndicatorTemplate!, Transform);
            _highlightPlacementIndicator = created.GetComponent<IHighlightPlacementIndicator>();
            if (_highlightPlacementIndicator is null)
            {
                Log.Error("[Highlighter] The placement indicator template has no indicator.", this);
                Destroy(created);
            }
            else
            {
                _highlightPlacementIndicator.Setup(_offset, _useBoundsCenterAsHighlightIndicator, settings);
                // Placed at once, since DrawState moves it only when a state is drawn.
                _highlightPlacementIndicator.SetPosition(RendererBounds(), Transform);
            }
        }
        ObjectInteractionUpdated(_interacting);
        return LiveIndicator;
    }

    public void SetCompletion(bool ready)
    {
        // Completion is not part of the interface, so an indicator of another type is passed over.
        if (LiveIndicator is InteractivePlacementIndicator interactive) interactive.SetCompletion(ready);
        if (_highlightProgressIndicator != null) _highlightProgressIndicator!.SetCompletion(ready);
    }

    public void SetupHighlightProgressIndicator(HighlightSettings? settings, Vector3 progressIndicatorOffset, float heightOffset,
        ProgressIndicatorIcon icon, Transform? socket)
    {
        // Blocked guidance counts here whatever the last Enable asked.
        if (settings is null || GuidanceBlocked || !_showProgressIndicator) return;
        var progressColor = settings.SelectColor;
        var completeColor = settings.CoordinateReadyColor;
        if (_highlightProgressIndicator == null)
        {
            if (settings.HighlightProgressIndicatorTemplate == null) return;
            _highlightProgressIndicator = Instantiate(settings.HighlightProgressIndicatorTemplate!);
            _highlightProgressIndicator.Setup(socket, icon, progressIndicatorOffset, _offset, heightOffset, Transform, progressColor, completeColor);
            return;
        }
        var indicator = _highlightProgressIndicator!;
        indicator.SetOffsets(socket, progressIndicatorOffset, _offset, heightOffset, Transform);
        indicator.SetIcon(icon);
        indicator.SetMainColors(progressColor, completeColor);
    }

    public HighlightProgressIndicator? GetHighlightProgressIndicator() => _highlightProgressIndicator != null ? _highlightProgressIndicator : null;

    /// <summary>Whether the progress is shown and how full it is, kept even where no ring is drawn.</summary>
    public bool ProgressShown { get; private set; }

    public float ProgressFill { get; private set; }

    public void UpdateProgressIndicatorDisplay(bool enabled, bool invertArrow)
    {
        // Only a change empties the fill: at 0.6, repeating true keeps 0.6, while false sets 0.
        if (ProgressShown != enabled) ProgressFill = 0f;
        ProgressShown = enabled;
        if (_highlightProgressIndicator == null) return;
        var indicator = _highlightProgressIndicator!;
        // The drawn indicator is compared by its own active state, so it is emptied only when it
        // really switches.
        if (indicator.SceneObject.ActiveSelf == enabled) return;
        indicator.SceneObject.SetActive(enabled);
        indicator.SetFill(0f);
    }

    public void UpdateProgressIndicator(float percentage)
    {
        // Only the kept value is clamped: for 1.3 it holds 1, while SetFill receives 1.3.
        ProgressFill = Math.Clamp(percentage, 0f, 1f);
        if (_highlightProgressIndicator != null) _highlightProgressIndicator!.SetFill(percentage);
    }
}
