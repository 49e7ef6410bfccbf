/*
 * Makes a content item act as one end of a measurement and joins it to its partner by a shared
 * link object. Setup stores the frame and listens to its manipulator; LoadContent then reads the
 * partner's id and the axis lock from the file's metadata and registers with
 * MeasurementLinkManager. EstablishLink creates the link and gives it to both handles, whose angle
 * displays are set up with each other's frame. Measurements arrive through WriteDegreesToHandle,
 * and DestroyViewer undoes the listeners and the registration.
 */
using System.Numerics;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Platform.InputToolkit;

namespace Talven.Content.Viewers.Model;

/// <summary>One handle of a measurement, a content item of its own; the pair's line is made by whichever handle links first.</summary>
public sealed class MeasurementHandleViewer : Component, IViewer
{
    private static readonly Vector3 HandleSize = new(0.01f, 0.01f, 0.01f);

    [SerializeField] internal SceneObject? _measurementLink;
    [SerializeField] internal SceneObject? _measurementUIOnHandle;
    [SerializeField] internal MeasurementAngles? _measurementAngles;
    private bool _shouldShowContent = true;
    /// <summary>
    /// Set on the handle that created the link. The partner holds the same link in _activeLink
    /// while its own flag stays false.
    /// </summary>
    private bool _establishedALink;
    private MeasurementLink? _activeLink;
    private ContentMeasurementHandleUI? _measurementHandleUI;
    private ObjectManipulator? _objectManipulator;
    private ViewerRoot? _viewerRoot;
    private string? _linkHandleId;

    public bool IsInteracting { get; private set; }
    public MeasurementAxisLock AxisLockMode { get; private set; }
    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;
    public ViewerRoot? Frame => _viewerRoot;
    public string? LinkHandleId => _linkHandleId;
    public ContentMeasurementHandleUI? HandleUI => _measurementHandleUI;

    public MeasurementViewerSetup MeasurementViewerSetup
    {
        get
        {
            // A frame without a setup of this type gets a new one stored on it, so later reads
            // return the same object. With no frame yet, each read makes a separate one and
            // changes to it are lost.
            if (_viewerRoot?.ContentViewerSetup is MeasurementViewerSetup setup) return setup;
            var created = new MeasurementViewerSetup();
            if (_viewerRoot is not null) _viewerRoot.ContentViewerSetup = created;
            return created;
        }
    }

    public void UpdateViewerStates()
    {
    }

    public ContentViewerSetup GetSpecificContentViewerSetup() => MeasurementViewerSetup;

    public void Setup(Transform contentParent, IContentViewer contentViewer, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        setupError = null;
        if (contentViewer is not ViewerRoot frame)
        {
            Log.Error("[MeasurementHandleViewer] 'IContentViewer' instance must be of Type 'ViewerRoot'.");
            return;
        }
        // Stored before the rest because the link, the angles and the instructions all work from
        // the frame. A viewer of another type returns above with nothing set.
        _viewerRoot = frame;
        _measurementHandleUI = frame.AddCustomContentUiObject(_measurementUIOnHandle)?.GetComponent<ContentMeasurementHandleUI>();
        // The frame's manipulator is used if it has one, otherwise one is added.
        _objectManipulator = frame.SceneObject.GetComponent<ObjectManipulator>() ?? frame.SceneObject.AddComponent<ObjectManipulator>();
        _objectManipulator.OnManipulationStarted.AddListener(OnManipulationStarted);
        _objectManipulator.OnManipulationEnded.AddListener(OnManipulationEnded);
    }

    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
    {
        var links = ReadLinks(setup.File?.customMetaData);
        _linkHandleId = setup.File?.id ?? "";
        // Takes the first partner and ignores further entries; null means the handle has none.
        string? linked = links.LinkedMeasurementHandles is { Count: > 0 } list ? list[0] : null;
        // Has to be set before registering, since EstablishLink passes it to the link and to the
        // angles.
        AxisLockMode = links.AxisLock;
        if (MeasurementViewerSetup.DisplayInstructions)
            _measurementHandleUI?.ShowInstructionsOnFirstSpawn(true, AxisLockMode != MeasurementAxisLock.Vertical);
        MeasurementLinkManager.Get().RegisterViewerOnReady(this, _linkHandleId, linked);
    }

    private static MeasurementLinks ReadLinks(string? text)
    {
        // Missing metadata means a free-form handle without a partner.
        if (string.IsNullOrEmpty(text)) return new MeasurementLinks { AxisLock = MeasurementAxisLock.FreeForm };
        try
        {
            // JSON that reads as null gives the defaults, the same as unreadable text does below.
            return JsonHelper.FromJson<MeasurementLinks>(text) ?? new MeasurementLinks();
        }
        catch (JsonException e)
        {
            // A handle whose links cannot be read stays a single handle without a line.
            Log.Warning("[MeasurementHandleViewer] Unreadable measurement links: " + e.Message);
            return new MeasurementLinks();
        }
    }

    public bool HasEstablishedLink() => _establishedALink;

    /// <summary>True on the handle that made the link to its partner.</summary>
    public bool establishedALink => _establishedALink;

    public MeasurementLink? GetLink() => _activeLink;

    public void DestroyLink()
    {
        // The object is shared with the partner, so the line goes for both handles; the field is
        // cleared on this one.
        if (_activeLink) Destroy(_activeLink!.SceneObject);
        _activeLink = null;
    }

    public void AddLinkConnection(MeasurementLink link) => _activeLink = link;

    public void EstablishLink(MeasurementHandleViewer other)
    {
        // A second call is ignored once the link is made, and both frames must have been set up.
        if (_establishedALink || _measurementLink is null || _viewerRoot is null || other._viewerRoot is null) return;
        // The link is placed beside the frame, not under it, because it belongs to both handles.
        var parent = _viewerRoot.Transform.Parent;
        var link = Instantiate(_measurementLink, parent, false).GetComponent<MeasurementLink>();
        if (link is null) return;
        link.Setup(_viewerRoot, other._viewerRoot, AxisLockMode);
        AddLinkConnection(link);
        other.AddLinkConnection(link);
        // Reached after the link has been created, so a prefab without a MeasurementLink leaves
        // the flag false.
        _establishedALink = true;
        SetupMeasurementAngles(other._viewerRoot.Transform);
        // Each handle is given the other's frame as its far end and applies its own axis lock.
        other.SetupMeasurementAngles(_viewerRoot.Transform);
    }

    public void SetupMeasurementAngles(Transform otherFrame)
    {
        if (_measurementAngles && _viewerRoot) _measurementAngles!.Setup(_viewerRoot!.Transform, otherFrame, AxisLockMode);
    }

    public void WriteDegreesToHandle(float angle, float cm, string displayText)
    {
        _measurementAngles?.WriteAngles(angle, cm, displayText);
        // Any slope counts as the user having moved the handle: 12.5 hides the instructions,
        // exactly 0 or 90 leaves them.
        if (angle != 90f && angle != 0f) HideFirstTimeInstrctions();
    }

    /// <summary>Hides the first-use instructions for good: the saved record no longer asks for them.</summary>
    public void HideFirstTimeInstrctions()
    {
        _measurementHandleUI?.HideInstructions();
        // Matches just while the setup still asks for instructions, so the repeated calls during a
        // measurement write it once.
        if (_viewerRoot?.ContentViewerSetup is MeasurementViewerSetup { DisplayInstructions: true } setup) setup.DisplayInstructions = false;
    }

    private void OnManipulationStarted(ManipulationEventData _)
    {
        // Tells readers that the handle is being moved; the angles show their length texts for the
        // same span.
        IsInteracting = true;
        _measurementAngles?.OnManipulationStarted();
    }

    private void OnManipulationEnded(ManipulationEventData _)
    {
        IsInteracting = false;
        _measurementAngles?.OnManipulationEnded();
    }

    public bool Is3DViewer() => true;
    public bool HasBackfacingBackground() => false;
    public bool IsDrawable() => false;

    public bool contentShown
    {
        get => _shouldShowContent;
        set
        {
            _shouldShowContent = value;
            // Inactive children are included, otherwise the renderers hidden by false would not be
            // found when true brings them back.
            foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.SceneObject.SetActive(value);
            if (ContentCollider is { } collider) collider.Enabled = value;
        }
    }

    public Vector3 GetContentSize() => HandleSize;
    public Vector3 GetBoundsSize() => HandleSize;

    public void DestroyViewer()
    {
        // While the application quits, neither the listeners nor the link manager are touched.
        if (PlatformState.IsQuitting) return;
        // The manipulator sits on the frame's object, so these listeners have to be taken off by
        // hand.
        _objectManipulator?.OnManipulationStarted.RemoveListener(OnManipulationStarted);
        _objectManipulator?.OnManipulationEnded.RemoveListener(OnManipulationEnded);
        // A null id means LoadContent did not run, so nothing was registered. The flag tells the
        // manager whether the item is gone for everybody, and is false without a frame.
        if (_linkHandleId is not null)
            MeasurementLinkManager.Get().DestroyViewer(_linkHandleId, _viewerRoot?.DestroyedForEverybody ?? false);
    }

    public void ValidateAgainstEnvironment()
    {
    }
}
