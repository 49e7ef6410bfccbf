using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>
/// The highlight states of one procedure object: regular (needs attention), hover (a pointer is on it) and
/// interacting (it is being handled). Drawing follows the states; custom states each carry a look and the
/// transform it is placed at, drawn over the collected renderers.
/// </summary>
public class Highlighter : Component
{
    private readonly List<(HighlightSetting Setting, Transform? PlacedAt)> _customStates = new();
    private readonly List<Renderer> _renderers = new();

    public IReadOnlyList<(HighlightSetting Setting, Transform? PlacedAt)> CustomStates => _customStates;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Collects the renderers to draw over.</summary>
    public void SetupRenderData(bool includeChildren)
    {
        _renderers.Clear();
        if (includeChildren) _renderers.AddRange(SceneObject.GetComponentsInChildren<Renderer>());
        else if (SceneObject.GetComponent<Renderer>() is { } own) _renderers.Add(own);
    }

    /// <summary>Adds a highlight with this look; the setting is shared, so later changes of it show at once.</summary>
    public void AddCustomHighlightState(HighlightSetting setting, Transform? placedAt) => _customStates.Add((setting, placedAt));

    public bool RegularEnabled { get; private set; }

    public bool HoverEnabled { get; private set; }

    public bool Interacting { get; private set; }

    public HighlightSettings? Settings { get; private set; }

    public HighlightOverrideSettings? Options { get; private set; }

    public System.Numerics.Vector3? IndicatorOffset { get; private set; }

    public bool UseBoundsCenter { get; private set; }

    /// <summary>Takes the guidance options (unset counts as off), the indicator's offset and whether it sits at the bounds' centre.</summary>
    public void SetupSettings(HighlightOverrideSettings? options, System.Numerics.Vector3? indicatorOffset = null, bool useBoundsCenter = false)
    {
        Options = options;
        IndicatorOffset = indicatorOffset;
        UseBoundsCenter = useBoundsCenter;
    }

    /// <summary>The placement indicator, made once; none while indicators are not drawn.</summary>
    public virtual Component? SetupHighlightPlacementIndicator(HighlightSettings? settings, bool arrows)
    {
        if (_placementIndicator) return _placementIndicator;
        if (Options?.ShowPlacementIndicator != true) return null;
        var indicator = new SceneObject("PlacementIndicator");
        indicator.Transform.SetParent(Transform, false);
        indicator.Transform.LocalPosition = IndicatorOffset ?? System.Numerics.Vector3.Zero;
        _placementIndicator = indicator.AddComponent<InteractivePlacementIndicator>();
        return _placementIndicator;
    }

    private InteractivePlacementIndicator? _placementIndicator;

    protected override void OnDestroy()
    {
        if (_placementIndicator) Destroy(_placementIndicator!.SceneObject);
    }

    public void EnableRegular(HighlightSettings? settings)
    {
        Settings = settings ?? Settings;
        RegularEnabled = true;
    }

    public void DisableRegular() => RegularEnabled = false;

    public void EnableHover(HighlightSettings? settings)
    {
        Settings = settings ?? Settings;
        HoverEnabled = true;
    }

    public void DisableHover() => HoverEnabled = false;

    public void ObjectInteractionUpdated(bool interacting) => Interacting = interacting;

    public bool OutlineEnabled { get; private set; }

    public bool SocketEnabled { get; private set; }

    public bool CoordinatedEnabled { get; private set; }

    public bool DrawingBlocked { get; private set; }

    /// <summary>Where the outline, socket, coordinated highlight and guide line are drawn.</summary>
    public Transform? OutlineTarget { get; private set; }

    public Transform? SocketPlace { get; private set; }

    public Transform? CoordinatedPlace { get; private set; }

    public (Transform From, Transform To)? Line { get; private set; }

    public void EnableOutline(HighlightSettings? settings, Transform? target)
    {
        Settings = settings ?? Settings;
        OutlineTarget = target;
        OutlineEnabled = true;
    }

    public void DisableOutline() => OutlineEnabled = false;

    /// <summary>Prepares the socket look at the place without showing it.</summary>
    public void SetupSocket(HighlightSettings? settings, Transform? place)
    {
        Settings = settings ?? Settings;
        SocketPlace = place;
    }

    public void EnableSocket() => SocketEnabled = true;

    public void DisableSocket() => SocketEnabled = false;

    public void EnableCoordinated(HighlightSettings? settings, Transform? place)
    {
        Settings = settings ?? Settings;
        CoordinatedPlace = place;
        CoordinatedEnabled = true;
    }

    public void DisableCoordinated() => CoordinatedEnabled = false;

    public void SetupLineRenderer(HighlightSettings? settings, Transform from, Transform to, bool interacting)
    {
        Settings = settings ?? Settings;
        Line = (from, to);
        Interacting = interacting;
    }

    public void UpdateBlockDrawing(bool block, bool hideIndicators) => DrawingBlocked = block;

    public ProgressIndicatorIcon? ProgressIcon { get; private set; }

    public bool ProgressShown { get; private set; }

    public float ProgressFill { get; private set; }

    public bool Complete { get; private set; }

    public void SetupHighlightProgressIndicator(HighlightSettings? settings, System.Numerics.Vector3 offset, float heightOffset, ProgressIndicatorIcon icon,
        Transform? socket)
    {
        Settings = settings ?? Settings;
        ProgressIcon = icon;
    }

    public void UpdateProgressIndicator(float fill) => ProgressFill = Math.Clamp(fill, 0f, 1f);

    /// <summary>Shows or hides the progress indicator; the fill starts again on every change.</summary>
    public void UpdateProgressIndicatorDisplay(bool enabled, bool invertArrow)
    {
        if (ProgressShown != enabled) ProgressFill = 0f;
        ProgressShown = enabled;
    }

    public void SetCompletion(bool ready) => Complete = ready;

    public void DisableAll(bool hidePlacementIndicator)
    {
        RegularEnabled = false;
        HoverEnabled = false;
        OutlineEnabled = false;
        SocketEnabled = false;
        CoordinatedEnabled = false;
        Interacting = false;
    }
}
