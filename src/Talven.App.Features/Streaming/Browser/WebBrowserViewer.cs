/*
 * Runs one browser frame as a state machine over its role. A request enters through
 * ChangeWebBrowserState, waits in a queue and is carried out by ApplyRoleChange, which keeps a
 * picture of the old role, sets _role, raises the event and then calls helpers that bring
 * colliders, locks, state objects, web view and stream surface in line. Those helpers read _role,
 * so it must be set before they run. Setup restores the saved address and title,
 * LoadContentForType builds the controls and registers with the browser manager, and DestroyViewer
 * and OnDestroy undo those ties. Between roles, the picture travels through _streamThumbnail and
 * the controls' thumbnail.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Modules.StreamingConnectionManager;
using Talven.Platform.WebView;
using Talven.Streaming.Browser.Shared;
using Talven.XRCore;
using Talven.XRCore.Teleport;
using Talven.Xr.Interaction;

namespace Talven.Streaming.Browser;

/// <summary>
/// The shared web browser of a space. Every participant has a copy of each browser frame; the active user's copy
/// renders the page, the watchers of the active browser see its stream, every other copy a still thumbnail. The
/// role decides what the frame shows, enables and routes.
/// </summary>
public partial class WebBrowserViewer : Base2DViewer, IUsesServices, IBrowsableViewer
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// OnRequestActiveBrowser hands a role to the manager as its number, so the values must stay as
    /// they are. Active and ActiveBrowsing both hold a web view; ActiveBrowsing also gives it the
    /// keyboard and locks the user's movement. Terminated, Offline and StreamingError show the same
    /// state object.
    /// </summary>
    public enum WebBrowserRole { Active = 0, Viewer = 1, Inactive = 2, Unassigned = 3, ActiveBrowsing = 4, Terminated = 5, Offline = 6, StreamingError = 7 }

    public const string DefaultAudioOnlyLocalMessage = "Note: Only the operator (currently you)\nwill hear sound from a web browser";

    /// <summary>
    /// Width and height serve twice: as the size the web view is created with, and divided by 1000
    /// as the frame's scale, so 1600 by 900 gives a scale of 1.6 by 0.9.
    /// </summary>
    [SerializeField] internal float _width = 1600f;
    [SerializeField] internal float _height = 900f;
    [SerializeField] internal float _vrDragThreshold = 25f;
    [SerializeField] internal float _loadingSpinnerTimeoutTimeInSeconds = 10f;
    [SerializeField] internal SceneObject? _activeState, _viewerState, _inActiveState, _unassignedState, _activeBrowsingState, _terminatedState;
    [SerializeField] internal string _audioOnlyLocalMessage = DefaultAudioOnlyLocalMessage;
    [SerializeField] internal SceneObject? _webBrowserUIPrefab;
    [SerializeField] internal SceneObject? _keyboardPrefab;
    [SerializeField] internal bool _makeTitleBarGrabbable = true;
    [SerializeField] internal Vector3 _titleBarColliderCenter = new(0f, 0.55f, 0f);
    [SerializeField] internal Vector3 _titleBarColliderSize = new(1f, 0.1f, 0.01f);

    /// <summary>
    /// Starts as Inactive, so a first request for Inactive counts as no change: it switches the
    /// stream surface off and raises no event.
    /// </summary>
    private WebBrowserRole _role = WebBrowserRole.Inactive;
    private string _url = WebBrowserSettings.Current.DefaultStartPage;
    private string _pageTitle = "";

    /// <summary>The page's view; only while the role is Active or ActiveBrowsing.</summary>
    [SerializeField] internal WebViewCanvas? _webView;
    private WebBrowserUI? _webBrowserUI;
    private ContentEditMenu? _contentMenu;
    private readonly Dictionary<WebBrowserRole, SceneObject?> _dictRoleObjectCorrelation = new();
    private BoxCollider? _titleBarCollider;
    // Made at a stream's first picture, taken by the first leave of Viewer.
    private Texture2D? _streamThumbnail;

    /// <summary>The thumbnail texture made while viewing, until a leave takes it.</summary>
    internal Texture2D? PreparedThumbnail => _streamThumbnail;
    private BoxCollider? _viewerRootCollider;
    /// <summary>
    /// Set after the first lookup whatever it found, so a frame without a collider is not searched
    /// again at each role change.
    /// </summary>
    private bool _viewerRootColliderLooked;
    /// <summary>
    /// Whether the frame was toggle-locked when browsing began; SetWebBrowserLock puts that lock
    /// back once the owner lock is released.
    /// </summary>
    private bool _wasToggleLocked;
    /// <summary>
    /// Holds the graphics that alignment itself switched off. Those that took no raycasts
    /// beforehand are not in it and so stay off afterwards.
    /// </summary>
    private readonly HashSet<Talven.Engine.UI.Graphic> _disabledRaycastTargets = new();
    private Routine? _surfaceRoutine;
    private Routine? _spinnerRoutine;
    private KeyboardManager? _keyboardManager;
    private UiKeyboard? _activeKeyboard;

    /// <summary>The scene's browser manager; the set-up may give it (several clients in one process).</summary>
    [SerializeField] internal InternetBrowserManager? _internetBrowserManager;
    private TeleportManager? _teleportManager;
    private WebBrowserMouseWheelScrollHandler? _scrollHandler;
    private TalvenBackendUserSettings? _userData;
    private TalvenUserState? _userState;
    private NavigationInputState? _navigationInputState;
    private PlatformState? _platformState;
    private SsoAuthBrowserState? _ssoAuthBrowserState;
    private AnchorAlignmentState? _alignmentState;

    // Role changes run one by one in the order asked; each compares against the role in force at its turn.
    private readonly Queue<WebBrowserRole> _pendingRoles = new();
    /// <summary>
    /// True from the start of RunRoleChanges to its end, across its awaits; it keeps a second loop
    /// from starting on the same queue.
    /// </summary>
    private bool _changingRole;

    /// <summary>Old role, new role: once per applied change.</summary>
    public event Action<WebBrowserRole, WebBrowserRole>? WebBrowserRoleChanged;

    public WebBrowserRole Role => _role;

    public WebBrowserRole GetBrowserRole() => _role;

    public string Url => _url;

    public string PageTitle => _pageTitle;

    public WebBrowserUI? Controls => _webBrowserUI;

    public ViewerRoot? Frame => viewerRoot;

    public UiKeyboard? ActiveKeyboard => _activeKeyboard;

    /// <summary>No role change is running or waiting.</summary>
    public bool IsRoleSettled => !_changingRole && _pendingRoles.Count == 0;

    /// <summary>
    /// Gives null for a destroyed canvas, so callers need one null test. A canvas whose page view
    /// is still being created is returned, with its View not yet set, which is why users of the
    /// page test View as well.
    /// </summary>
    public WebViewCanvas? GetWebView() => _webView is { IsDestroyed: false } view ? view : null;

    public bool IsBeingBrowsed => _role == WebBrowserRole.ActiveBrowsing;

    public SceneObject? PageObject => GetWebView()?.SceneObject;

    public void StopBrowsing() => ChangeWebBrowserState(WebBrowserRole.Active);

    /// <summary>Starts a role change and returns at once; changes asked while one runs follow it in order.</summary>
    public void ChangeWebBrowserState(WebBrowserRole role)
    {
        if (IsDestroyed) return;
        _pendingRoles.Enqueue(role);
        // RunRoleChanges sets _changingRole before its first await, so a request made while a
        // change is waiting just joins the queue. Asking for Viewer and then Inactive during a
        // change to Active applies Viewer first, then Inactive.
        if (!_changingRole) RunRoleChanges().Forget("[Browser]", "WebBrowserViewer.RunRoleChanges");
    }

    private async Task RunRoleChanges()
    {
        _changingRole = true;
        try
        {
            while (_pendingRoles.Count > 0 && !IsDestroyed)
            {
                var role = _pendingRoles.Dequeue();
                // Caught inside the loop: a change that fails is logged and the next one in the
                // queue still gets its turn.
                try
                {
                    await ApplyRoleChange(role);
                }
                catch (Exception e)
                {
                    Log.Exception(e, SceneObject);
                }
            }
        }
        finally
        {
            _changingRole = false;
        }
    }

    private async Task ApplyRoleChange(WebBrowserRole role)
    {
        // Offline mode turns whatever role was asked for into Offline. Otherwise a wish to browse
        // is dropped, not postponed, while a sign-in request is active; the role in force stays.
        if (_userState?.OfflineMode.Value ?? false) role = WebBrowserRole.Offline;
        else if (role == WebBrowserRole.ActiveBrowsing && (_ssoAuthBrowserState ??= TalvenStateManager.GetSingleton<SsoAuthBrowserState>(silent: true)) is { } sso && sso.IsRequestActive.Value) return;
        bool wasBrowsing = _role == WebBrowserRole.ActiveBrowsing;
        if (role == _role)
        {
            // A repeated Viewer request still binds the surface anew, which picks up a changed
            // active user or channel. No event is raised and nothing else is touched.
            SetReceivingStreamSurface(role == WebBrowserRole.Viewer);
            return;
        }
        var old = _role;
        // Must come before the role changes: further down the web view may be disposed and the
        // stream surface switched off, and with them goes the picture. If it throws, the old role
        // stays in force. The frame can be destroyed during the wait, hence the check after it.
        await CreateThumbnailForInactiveState(old);
        if (IsDestroyed) return;
        Log.Info(string.Format("[Webbrowser] Changing Browser Role from {0} to {1}", old, role));
        _role = role;
        // A stored press survives just the way from Active to ActiveBrowsing. Any other role drops
        // it, so that a later start of browsing does not click an old point.
        if (role is not (WebBrowserRole.Active or WebBrowserRole.ActiveBrowsing)) _pressToBrowse = null;
        if (NavigationInput is { } navigation)
        {
            // The lock is keyed by this viewer, so releasing it leaves locks held under other keys
            // alone.
            if (role == WebBrowserRole.ActiveBrowsing) navigation.MovementLock.LockForKey(this);
            else navigation.MovementLock.UnlockForKey(this);
        }
        AudioWarningOnStateChange(old, role);
        // Listeners already read the new value from Role, but colliders, locks, controls and web
        // view still stand as the old role left them.
        WebBrowserRoleChanged?.Invoke(old, role);
        SetColliderState();
        SetWebBrowserLock();
        // All off first, then SetBrowserUi switches one on. The order matters because several
        // roles share one object: from Offline to StreamingError it goes off and on again, and the
        // reverse order would leave it hidden.
        SetAllStatesInactive();
        SetBrowserUi();
        SetupBrowserPrefab();
        SetReceivingStreamSurface(role == WebBrowserRole.Viewer);
        SetTitleBarColliderActive();
        SetActiveUserName();
        if (wasBrowsing && role != WebBrowserRole.ActiveBrowsing) ShowKeyboard(false);
    }

    private NavigationInputState? NavigationInput => _navigationInputState ??= TalvenStateManager.GetSingleton<NavigationInputState>(silent: true);

    private void AudioWarningOnStateChange(WebBrowserRole old, WebBrowserRole role)
    {
        // The note appears on entering the pair of roles that render the page, not on moving
        // within it: Inactive to Active shows it, Active to ActiveBrowsing does not.
        bool Showing(WebBrowserRole r) => r is WebBrowserRole.Active or WebBrowserRole.ActiveBrowsing;
        if (!Showing(role) || Showing(old) || Talven.UI.PopupSystem.PopupManager.ExistingInstance is not { } popups) return;
        popups.CallFadePopup(new Talven.UI.PopupSystem.PopupSettings
        {
            MessageType = Talven.UI.PopupSystem.PopupManager.MessageType.message,
            Message = _audioOnlyLocalMessage,
            ActiveTime = 3f,
        });
    }

    private void SetColliderState()
    {
        if (viewerRoot is null) return;
        if (!_viewerRootColliderLooked)
        {
            _viewerRootCollider = viewerRoot.SceneObject.GetComponent<BoxCollider>();
            _viewerRootColliderLooked = true;
        }
        // Off just in ActiveBrowsing, the role in which ReparentBrowserPrefab hands presses to the
        // page.
        if (_viewerRootCollider is { } c && c) c.Enabled = _role != WebBrowserRole.ActiveBrowsing;
    }

    private void SetTitleBarColliderActive()
    {
        if (_titleBarCollider is { } c && c) c.Enabled = _role is WebBrowserRole.Active or WebBrowserRole.Inactive;
    }

    /// <summary>
    /// The name the owner lock is taken and released under. Without a manager it is "-1".
    /// </summary>
    private string OwnerId => (_internetBrowserManager?.MultiplayerManager is { } m && m ? m.GetUserActorNumber() : -1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void SetWebBrowserLock()
    {
        if (viewerRoot is null) return;
        string owner = OwnerId;
        if (_role == WebBrowserRole.ActiveBrowsing)
        {
            // Read before the owner lock is taken, so that it records the frame's state from
            // before browsing.
            _wasToggleLocked = viewerRoot.IsToggleLocked;
            viewerRoot.SetOwnerLock(owner);
            return;
        }
        // This runs at each role change outside browsing, so it stops here unless this user holds
        // the lock; another participant's lock is left alone.
        if (viewerRoot.OwnerId != owner) return;
        viewerRoot.ReleaseOwnerLock(owner, true);
        if (!_wasToggleLocked) return;
        viewerRoot.SetToggleLock(true, true);
        // Cleared once the lock is restored, so a later release does not lock the frame a second
        // time.
        _wasToggleLocked = false;
    }

    private void FillOutRoleObjectCorrelation()
    {
        _dictRoleObjectCorrelation[WebBrowserRole.Active] = _activeState;
        _dictRoleObjectCorrelation[WebBrowserRole.Viewer] = _viewerState;
        _dictRoleObjectCorrelation[WebBrowserRole.Inactive] = _inActiveState;
        _dictRoleObjectCorrelation[WebBrowserRole.Unassigned] = _unassignedState;
        _dictRoleObjectCorrelation[WebBrowserRole.ActiveBrowsing] = _activeBrowsingState;
        _dictRoleObjectCorrelation[WebBrowserRole.Terminated] = _terminatedState;
        _dictRoleObjectCorrelation[WebBrowserRole.Offline] = _terminatedState;
        _dictRoleObjectCorrelation[WebBrowserRole.StreamingError] = _terminatedState;
    }

    private void SetAllStatesInactive()
    {
        foreach (var obj in _dictRoleObjectCorrelation.Values)
            if (obj is not null && obj) obj.SetActive(false);
    }

    private void SetBrowserUi()
    {
        if (_webBrowserUI is { } ui && ui) ui.ChangeWebBrowserUIState(_role);
        // A role without an assigned object shows nothing here; the controls have been told the
        // role all the same.
        if (_dictRoleObjectCorrelation.TryGetValue(_role, out var obj) && obj is not null && obj) obj.SetActive(true);
    }

    private void SetActiveUserName()
    {
        if (_webBrowserUI is not { } ui || !ui || _internetBrowserManager is not { } manager || !manager) return;
        ui.SetActiveUserName(manager.Nickname(manager.GetActiveUserId()));
    }

    private void SetupBrowserPrefab()
    {
        if (_role is WebBrowserRole.Active or WebBrowserRole.ActiveBrowsing)
        {
            // Going between Active and ActiveBrowsing keeps the existing view, so the page is
            // moved rather than loaded again. When a view has to be made,
            // InitializeWebViewInstance stores its canvas before its first await, so the call
            // below already finds it while the page is still starting.
            if (GetWebView() is null) InitializeWebViewInstance().Forget("[Browser]", "WebBrowserViewer.InitializeWebViewInstance");
            ReparentBrowserPrefab();
            return;
        }
        DestroyWebViewInstance();
    }

    private void ReparentBrowserPrefab()
    {
        if (GetWebView() is not { } view) return;
        bool browsing = _role == WebBrowserRole.ActiveBrowsing;
        var parent = browsing ? _activeBrowsingState : _activeState;
        if (parent is not null && parent) view.Transform.SetParent(parent.Transform, false);
        // Only the operator's pointer works the page (clicks, scrolling, the keyboard); in Active a press on it is the
        // frame's, except at a desktop, where the mouse's press on the page it operates browses it (below).
        bool desktop = _platformState?.IsPC.Value == true;
        // The image takes pointer hits in ActiveBrowsing, and in Active on a desktop. In that
        // second case PagePresses stays false, and the press reaches OnPagePressedWhileActive
        // instead of the page.
        if (view.GetComponent<RawImage>() is { } image) image.RaycastTarget = browsing || (desktop && _role == WebBrowserRole.Active);
        view.PagePresses = browsing;
        view.HardwareKeyboard = browsing;
        if (browsing && _pressToBrowse is { } at)
        {
            // Cleared before the click, so that further calls for the same role do not click
            // again.
            _pressToBrowse = null;
            view.ClickAndTakeKeyboard(at);
        }
    }

    // The page point of a desktop press that asked to browse, clicked once browsing is in.
    private Vector2? _pressToBrowse;

    // A desktop user clicking into the page they operate means to work it (a text field takes the keys): the press
    // browses, as Browse does, and goes on to the page once browsing is in.
    private void OnPagePressedWhileActive(Vector2 page)
    {
        // The role does not change here. The request goes to the manager, and the point waits in
        // _pressToBrowse until a change to ActiveBrowsing reaches ReparentBrowserPrefab, which
        // clicks it.
        if (_role != WebBrowserRole.Active) return;
        _pressToBrowse = page;
        OnRequestActiveBrowser();
    }

    private void DestroyWebViewInstance()
    {
        if (GetWebView() is { } view)
        {
            view.View?.Dispose();
            Destroy(view.SceneObject);
        }
        // Also ends a creation still under way: InitializeWebViewInstance compares this field with
        // its own canvas after the wait and disposes the new view when they differ.
        _webView = null;
        if (_webBrowserUI is { } ui && ui) ui.ParseWebviewReference(null);
        if (_keyboardManager is not null) CloseKeyboard();
    }

    /// <summary>Binds the receiving surface to the active user's stream (a frame off, bound, a frame, on), or switches it off.</summary>
    private void SetReceivingStreamSurface(bool active)
    {
        if (_webBrowserUI?.GetReceivingVideoSurface() is not { } surface || !surface) return;
        if (!active)
        {
            // Stopped before the surface is hidden; a binding left running would switch it on
            // again a frame later.
            StopRoutine(_surfaceRoutine);
            _surfaceRoutine = null;
            surface.SceneObject.SetActive(false);
            return;
        }
        if (_internetBrowserManager is not { } manager || !manager) return;
        Log.Info(string.Format("Receiving surface listening to user with ID: {0}", manager.GetActiveUserId()));
        // One binding runs at a time: a repeated request drops the unfinished one and starts over
        // with the manager's present user and channel.
        StopRoutine(_surfaceRoutine);
        _surfaceRoutine = StartSafe(SetVideoSurfaceCoroutine(surface, manager));
    }

    // The frame keeps its content object off until it is shown; the browser's routines run regardless.
    private Routine StartSafe(System.Collections.IEnumerator routine) => SceneObject.ActiveInHierarchy ? StartRoutine(routine) : Routines.Run(routine);

    /// <summary>
    /// Hides the surface, waits a frame, binds it, waits another frame and shows it. It then idles
    /// until a picture arrives and prepares the thumbnail. The surface is tested after each wait
    /// because it can be destroyed in between.
    /// </summary>
    private System.Collections.IEnumerator SetVideoSurfaceCoroutine(Talven.Platform.VideoChannels.VideoSurface surface, InternetBrowserManager manager)
    {
        surface.SceneObject.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        if (!surface) yield break;
        surface.Engine = manager.VideoEngine;
        // The id is cast to unsigned, where -1 would wrap to 4294967295; a negative id is passed
        // as 0 instead.
        surface.SetForUser((uint)Math.Max(0, manager.GetActiveUserId()), manager.GetActiveChannelName());
        surface.SetEnable(true);
        yield return WaitForEndOfFrame.Instance;
        if (surface) surface.SceneObject.SetActive(true);
        // The first picture gives the stream's size: the thumbnail's texture is made on a viewing frame after it, so that
        // leaving the role only copies into it.
        while (surface && surface.Texture is null) yield return null;
        if (surface && surface.Texture is { IsDestroyed: false } picture && _webBrowserUI is { } ui && ui)
            _streamThumbnail = PrepareThumbnail(picture, ui.GetGeneratedInactiveThumbnail(), _streamThumbnail);
    }

    private void OnStreamingConnectionStateChanged(string channelId, StreamConnectionState state)
    {
        // Other states need no action here. LoadContentForType calls this by hand too, for a state
        // reached before the subscription.
        if (state != StreamConnectionState.Failed) return;
        Log.Error("[WebBrowserViewer] Failed to connect to Stream channel. Will show error page.");
        ChangeWebBrowserState(WebBrowserRole.StreamingError);
    }

    /// <summary>Keeps a picture of the role being left for the thumbnail: a device copy of the stream, or the page's pixels.</summary>
    private async Task CreateThumbnailForInactiveState(WebBrowserRole old)
    {
        // The remaining roles have no live picture, so leaving them keeps the thumbnail that is
        // there.
        if (old is not (WebBrowserRole.Active or WebBrowserRole.Viewer or WebBrowserRole.ActiveBrowsing) || _webBrowserUI is not { } ui || !ui) return;
        if (old == WebBrowserRole.Viewer)
        {
            var surface = ui.GetReceivingVideoSurface();
            var renderer = surface?.GetComponent<MeshRenderer>();
            // If no picture has arrived, the earlier thumbnail stays.
            if (renderer?.SharedMaterial?.MainTexture is Texture2D source && source)
            {
                var kept = ui.GetGeneratedInactiveThumbnail();
                // The first leave finds no fitting thumbnail in the controls and copies into the
                // texture prepared while viewing. Later leaves of a stream of the same size find
                // that one in the controls and overwrite it.
                var copy = CopyThumbnail(source, FitsThumbnail(kept, source) ? kept : _streamThumbnail);
                // Handed over: the controls hold the texture from here on. Were the field kept,
                // OnDestroy or the next PrepareThumbnail could destroy a texture still on show.
                if (ReferenceEquals(copy, _streamThumbnail)) _streamThumbnail = null;
                ui.SetGeneratedInactiveThumbnail(copy);
            }
            return;
        }
        if (GetWebView() is not { View: { IsDisposed: false } view })
        {
            // No page to copy, so the thumbnail is emptied rather than left with a picture from an
            // earlier role.
            ui.SetGeneratedInactiveThumbnail(null);
            return;
        }
        // Sized like the view's own texture, since the raw bytes are loaded unscaled: at 1600 by
        // 900 with four bytes a pixel that is 5,760,000 bytes.
        var thumbnail = new Texture2D(view.Texture.Width, view.Texture.Height, TextureFormat.RGBA32, false) { Name = "Browser thumbnail" };
        var bytes = await view.GetRawTextureDataAsync();
        thumbnail.LoadRawTextureData(bytes);
        thumbnail.Apply(false);
        ui.SetGeneratedInactiveThumbnail(thumbnail);
    }

    /// <summary>
    /// A device-side copy of the stream's last picture, kept once the stream is left: into the previous thumbnail when it
    /// has the stream's size (the stream keeps its size, so each later leave reuses it rather than making 8 MB anew).
    /// </summary>
    internal static Texture2D CopyThumbnail(Texture2D source, Texture2D? previous = null)
    {
        // Also false for null or a destroyed texture, so the branch can rely on a usable target.
        if (FitsThumbnail(previous, source))
        {
            Graphics.CopyTexture(source, previous!);
            return previous!;
        }
        var copy = Graphics.CopyTexture(source);
        copy.Name = "Browser thumbnail";
        return copy;
    }

    /// <summary>Whether a kept texture can take the stream's picture as it is.</summary>
    internal static bool FitsThumbnail(Texture2D? kept, Texture2D source) =>
        kept is { IsDestroyed: false } k && k.IsReadable && k.Width == source.Width && k.Height == source.Height && k.Format == source.Format && !k.HasMipmaps;

    /// <summary>
    /// The texture the first leave of a stream copies into, made while viewing: none when the kept thumbnail already fits,
    /// the one made before when it still fits. It takes the current picture at once: a fresh texture's memory costs
    /// most at its first write (a bare one moved only 0.1 ms of the 4-6 ms off the leave).
    /// </summary>
    internal static Texture2D? PrepareThumbnail(Texture2D picture, Texture2D? kept, Texture2D? prepared)
    {
        // Say the stream grows from 1280 by 720 to 1920 by 1080: the prepared texture no longer
        // fits and is destroyed, and if the kept thumbnail does not fit either, a new copy at the
        // larger size is returned. Once the controls hold a fitting one, the result is null and a
        // leftover spare is destroyed.
        if (FitsThumbnail(prepared, picture) && !FitsThumbnail(kept, picture)) return prepared;
        if (prepared is { IsDestroyed: false }) EngineObject.Destroy(prepared);
        return FitsThumbnail(kept, picture) ? null : CopyThumbnail(picture);
    }

    private void OnAlignmentStateChange()
    {
        if (_alignmentState is null) return;
        if (_alignmentState.AlignmentState.Value == EAlignmentState.Aligning)
        {
            // Browsing ends when alignment starts, through the queue like any other change.
            if (_role == WebBrowserRole.ActiveBrowsing) ChangeWebBrowserState(WebBrowserRole.Active);
            foreach (var graphic in SceneObject.GetComponentsInChildren<Talven.Engine.UI.Graphic>(true))
            {
                // A further notice while aligning adds just graphics that have turned up or been
                // switched on since.
                if (!graphic.RaycastTarget || _disabledRaycastTargets.Contains(graphic)) continue;
                graphic.RaycastTarget = false;
                _disabledRaycastTargets.Add(graphic);
            }
            return;
        }
        // Any state but Aligning restores the graphics; those destroyed meanwhile are skipped.
        foreach (var graphic in _disabledRaycastTargets)
            if (graphic) graphic.RaycastTarget = true;
        _disabledRaycastTargets.Clear();
    }

    // ---- requests of the controls ----

    private void OnRequestActiveBrowser()
    {
        // FrameId reads viewerRoot without a test of its own, so the frame is checked here first.
        if (_internetBrowserManager is not { } manager || !manager || viewerRoot is null) return;
        manager.RequestActiveBrowser(FrameId, (int)WebBrowserRole.ActiveBrowsing, "");
        Analytics("WebBrowserRequestActivate");
    }

    // The frame's own id when it has one (the id it is registered under), else the registry's.
    private string FrameId => viewerRoot!.UniqueID != ContentViewerUniqueIdManager.NoId ? viewerRoot.UniqueID : ContentViewerUniqueIdManager.GetUniqueId(viewerRoot.SceneObject);

    private void OnTakeControl()
    {
        // Unlike OnRequestActiveBrowser, this changes the role of this copy directly, without
        // asking the manager.
        ChangeWebBrowserState(WebBrowserRole.ActiveBrowsing);
        Analytics("WebBrowserTakeControl");
    }

    private void OnReleaseControl()
    {
        ChangeWebBrowserState(WebBrowserRole.Active);
        Analytics("WebBrowserReleaseControl");
    }

    private static void Analytics(string name) =>
        _ = new Talven.Backend.Analytics.CustomAnalyticsEvent(name, new Dictionary<string, object?>());

    private void ReturnToActive()
    {
        // Teleports and the content menu's release button come here in whatever role the copy has.
        // Without the test, a watching or inactive copy would turn Active and start a web view.
        if (_role == WebBrowserRole.ActiveBrowsing) ChangeWebBrowserState(WebBrowserRole.Active);
    }

    private void OnTeleportComplete(Vector3 destination) => ReturnToActive();

    protected override void Update() => ChangeActiveBrowsingRoleOnInput();

    private void ChangeActiveBrowsingRoleOnInput()
    {
        if (_role != WebBrowserRole.ActiveBrowsing) return;
        // Escape or mouse button 1 leaves browsing; the page and its view live on in Active.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(1)) ChangeWebBrowserState(WebBrowserRole.Active);
    }

    // ---- loading and saving ----

    public override void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out Talven.Backend.Http.TalvenHttpError? setupError)
    {
        base.Setup(contentParent, viewerRoot, contentSetup, out setupError);
        contentSetup.Viewer = this;
        _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(silent: true);
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        _ssoAuthBrowserState = TalvenStateManager.GetSingleton<SsoAuthBrowserState>(silent: true);
        _alignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(silent: true);
        var record = Record;
        // An empty saved value leaves the configured start page in place, and likewise the title.
        if (!string.IsNullOrEmpty(record?.Url)) _url = record.Url;
        if (!string.IsNullOrEmpty(record?.WebPageTitle)) _pageTitle = record.WebPageTitle;
        UpdateFormattedDisplayName();
        if (_alignmentState is { } alignment) TalvenStateManager.Subscribe(this, OnAlignmentStateChange, alignment.AlignmentState);
    }

    /// <summary>The frame's browser record; a frame without one (or with another kind) gets a new one.</summary>
    private WebBrowserViewerSetup? Record
    {
        get
        {
            // Reading this can write: a missing record or one of another kind is replaced on the
            // frame. The result is null when there is neither a browser record nor a frame to
            // attach one to.
            if (FrameRecord is WebBrowserViewerSetup own) return own;
            if (viewerRoot is null) return null;
            var fresh = new WebBrowserViewerSetup();
            FrameRecord = fresh;
            return fresh;
        }
    }

    protected override void LoadContentForType()
    {
        if (_makeTitleBarGrabbable && Transform.Parent is { } parent)
        {
            // Added to the parent object, not to this one; SetTitleBarColliderActive later enables
            // it for Active and Inactive.
            _titleBarCollider = parent.SceneObject.AddComponent<BoxCollider>();
            _titleBarCollider.Center = _titleBarColliderCenter;
            _titleBarCollider.Size = _titleBarColliderSize;
        }
        // Needed before SetBrowserUi below, which looks up the object for the current role in this
        // table.
        FillOutRoleObjectCorrelation();
        ScaleViewerToContent();
        var controls = viewerRoot?.AddCustomContentUiObject(_webBrowserUIPrefab);
        if (viewerRoot?.UIRoot is { } uiRoot)
        {
            _contentMenu = uiRoot.SceneObject.GetComponentInChildren<ContentEditMenu>(true);
            if (_contentMenu is not null) _contentMenu.WebBrowserReleaseButtonPressedEvent += ReturnToActive;
        }
        _userData = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>();
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        if (_userData is { } userData) TalvenStateManager.Subscribe(this, OnBookmarksChanged, userData.BookMarks);
        _webBrowserUI = controls?.GetComponent<WebBrowserUI>();
        if (_webBrowserUI is { } ui)
        {
            ui.BuildBookmarkListFromPlayerPrefs(_userData?.BookMarks.Value ?? []);
            ui.BookmarkDeletedEvent += OnBookmarkDeleted;
            ui.BookmarkAddedEvent += OnBookmarkAdded;
            ui.RequestActiveBrowserEvent += OnRequestActiveBrowser;
            ui.TakeControlOfActiveBrowserEvent += OnTakeControl;
            ui.ReleaseControlOfActiveBrowserEvent += OnReleaseControl;
        }
        _teleportManager = TeleportManager.Instance;
        _teleportManager.OnTeleportComplete += OnTeleportComplete;
        if (_contentMenu is not null && viewerRoot is not null) _contentMenu.SetHideTitleBar(true);
        // No role change need have run yet, so the state object and the address line are filled
        // here for the role in force.
        SetBrowserUi();
        SetBrowserUiInfo(_url, _pageTitle);
        // A manager assigned beforehand wins; the services are asked just when there is none.
        if (_internetBrowserManager is null || !_internetBrowserManager) _internetBrowserManager = Services?.Get<InternetBrowserManager>();
        if (_internetBrowserManager is { } manager && viewerRoot is not null)
        {
            manager.RegisterBrowserInstance(this, viewerRoot);
            manager.OnStreamConnectionStateChanged += OnStreamingConnectionStateChanged;
        }
        _keyboardManager = Services?.Get<KeyboardManager>();
        _scrollHandler = GetComponent<WebBrowserMouseWheelScrollHandler>();
        contentLoadedSuccesfully?.Invoke();
        // A connection that failed before the subscription above would otherwise go unnoticed. An
        // empty channel name means there is no channel to report on.
        if (_internetBrowserManager is { } m && m.GetActiveChannelName().Length > 0)
            OnStreamingConnectionStateChanged(m.GetActiveChannelName(), m.GetStreamingConnectionState());
    }

    private void ScaleViewerToContent()
    {
        if (Transform.Parent is not { } parent) return;
        // Detached while the parent is scaled, so that the content does not stretch with it, then
        // attached again and centred. The frame is told last, when its new size is in place.
        Transform.SetParent(null, true);
        parent.LocalScale = new Vector3(_width / 1000f, _height / 1000f, 1f);
        Transform.SetParent(parent, true);
        Transform.LocalPosition = Vector3.Zero;
        viewerRoot?.OnContentResized();
    }

    public override void UpdateViewerStates()
    {
        if (Record is not { } record) return;
        record.Url = _url;
        record.WebPageTitle = _pageTitle;
    }

    public override ContentViewerSetup GetSpecificContentViewerSetup()
    {
        // Brings the record up to date first, so the caller gets the address and title of this
        // moment. A frame or an existing browser record is required, as the result is not tested
        // for null.
        UpdateViewerStates();
        return Record!;
    }

    public override bool IsDrawable() => false;

    public override void DestroyViewer()
    {
        if (_internetBrowserManager is { } manager && manager)
        {
            // Undoes the registration made in LoadContentForType; the events of the controls, the
            // menu and the teleport manager are undone in OnDestroy.
            if (viewerRoot is not null) manager.DeregisterBrowserInstance(viewerRoot);
            manager.OnStreamConnectionStateChanged -= OnStreamingConnectionStateChanged;
        }
        base.DestroyViewer();
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // A viewer destroyed in the middle of browsing would otherwise leave the user unable to
        // move.
        NavigationInput?.MovementLock.UnlockForKey(this);
        if (_webBrowserUI is { } ui)
        {
            ui.BookmarkDeletedEvent -= OnBookmarkDeleted;
            ui.BookmarkAddedEvent -= OnBookmarkAdded;
            ui.RequestActiveBrowserEvent -= OnRequestActiveBrowser;
            ui.TakeControlOfActiveBrowserEvent -= OnTakeControl;
            ui.ReleaseControlOfActiveBrowserEvent -= OnReleaseControl;
        }
        if (_contentMenu is not null) _contentMenu.WebBrowserReleaseButtonPressedEvent -= ReturnToActive;
        // Just the spare no leave has taken; a texture already handed to the controls is no longer
        // in this field.
        if (_streamThumbnail is { IsDestroyed: false } spare) EngineObject.Destroy(spare);
        _streamThumbnail = null;
        if (_teleportManager is not null) _teleportManager.OnTeleportComplete -= OnTeleportComplete;
        if (_keyboardManager is not null) CloseKeyboard();
        if (GetWebView() is { } view) view.View?.Dispose();
        // StartSafe may have started these outside this object, so they are stopped by hand rather
        // than left to end with it.
        _surfaceRoutine?.Stop();
        _spinnerRoutine?.Stop();
    }
}
