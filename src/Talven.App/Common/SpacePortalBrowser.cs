/*
 * Lists saved spaces in a browser frame and places a portal to a chosen one. UpdateActivation is
 * the one gate: it runs on enabling, on disabling, on connection changes and once the state
 * singletons have arrived, and calls Activate or DeActivate. Activate builds the providers and
 * subscriptions afresh each time, and DeActivate takes them down, while the field listeners and
 * the frame's Init are set up once. RefreshView puts headlines and providers into the frame.
 * Search text travels from the field into the frame's state.
 */
using Talven.Foundation.Runtime;
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.UI;

namespace Talven.Common;

/// <summary>
/// The in-space portal browser: the workspace's saved spaces, the featured ones first, to place a portal to one
/// or to take the whole session there.
/// </summary>
public class SpacePortalBrowser : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string FeaturedHeadline = "Featured";
    public const string SavedSpacesHeadline = "Saved Spaces";
    public const float PortalDistance = 1.8f;

    [SerializeField] internal SceneObject? _existingSpaceEntryTemplate;
    [SerializeField] internal SceneObject? _headlineTemplate;
    [SerializeField] internal Sprite? _fallbackThumbnail, _scannedSpaceDefaultThumbnail, _quickArDefaultThumbnail, _featuredHeadlineImage;
    [SerializeField] internal SceneObject? _existingSpaceEntryTemplateIos;
    [SerializeField] internal Button? _searchButton, _clearSearchButton;
    [SerializeField] internal GenericBrowserFrame? _browserFrame;
    [SerializeField] internal InputField? _searchField;
    [SerializeField] internal ThumbnailSortDropdown? _sessionSortDropdown;
    [SerializeField] internal Button? _closeBtn, _closeWindowBackgroundBtn;
    [SerializeField] internal Sprite? _sortIconTitle;

    /// <summary>
    /// The two providers and two headlines live from Activate to DeActivate and are null in
    /// between.
    /// </summary>
    private PortalProvider? _portalProvider;
    private PortalProvider? _featuredSpacesPortalProvider;
    private HeadlineProvider? _portalHeadline;
    private HeadlineProvider? _featuredSpacesPortalHeadline;
    private TalvenUserState? _userState;
    private TalvenBackendUserSettings? _userBackendState;
    private SpaceListState? _spaceListState;
    private BrowserFrameState? _browserFrameState;
    private PlatformState? _platformState;
    /// <summary>
    /// Guards the one-time setup of the field listeners and the frame; it survives closing and
    /// reopening and is reset in OnDestroy.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// True between Activate and DeActivate. It makes both of them harmless to call repeatedly and
    /// stops late refreshes.
    /// </summary>
    private bool _enabled;

    public bool IsActivated => _enabled;
    public PortalProvider? PortalProvider => _portalProvider;
    public PortalProvider? FeaturedProvider => _featuredSpacesPortalProvider;
    public GenericBrowserFrame? BrowserFrame => _browserFrame;

    protected override void Awake()
    {
        _closeBtn?.OnClick.AddListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.AddListener(HideWindow);
        _searchButton?.OnClick.AddListener(ClickSearchButton);
        WaitForHolders().Forget("[Portal]", "Setting up the portal browser");
    }

    private async Task WaitForHolders()
    {
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
        _userBackendState = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // The awaits can outlast this component, hence the check. The call is needed because
        // OnEnable may have run before these states existed and so have left the browser inactive.
        if (!IsDestroyed) UpdateActivation();
    }

    protected override void OnEnable() => UpdateActivation();

    protected override void OnDisable() => UpdateActivation();

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _closeBtn?.OnClick.RemoveListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.RemoveListener(HideWindow);
        _searchButton?.OnClick.RemoveListener(ClickSearchButton);
        // The listeners below are added on first activation, so a browser that was never activated
        // has none to remove.
        if (!_initialized) return;
        _initialized = false;
        _searchField?.OnValueChanged.RemoveListener(OnSearchValueChanged);
        // Clears the submit event completely, not just the listener added in Activate.
        _searchField?.OnSubmit.RemoveAllListeners();
        _clearSearchButton?.OnClick.RemoveListener(OnSearchValueClear);
    }

    public void LaunchBrowser()
    {
        // Activating first matters: on the first launch the frame state is fetched during
        // Activate, and without it the search text on the next line would go nowhere.
        SceneObject.SetActive(true);
        OnSearchValueChanged(_searchField?.Text ?? "");
    }

    public void HideWindow()
    {
        _searchField?.DeactivateInputField();
        SceneObject.SetActive(false);
    }

    public void UpdateActivation()
    {
        // Fills in whatever is still missing, so a state that was absent on one call is looked up
        // again on the next.
        _userBackendState ??= TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(true);
        _platformState ??= TalvenStateManager.GetSingleton<PlatformState>(true);
        _spaceListState ??= TalvenStateManager.GetSingleton<SpaceListState>(true);
        // The connection state is compared as a number: 15 still counts as not connected, 16 does.
        bool connected = _userState is not null && (int)_userState.ConnectionState.Value > 15;
        if (SceneObject.ActiveInHierarchy && IsActiveAndEnabled && _userBackendState is not null && connected) Activate();
        else DeActivate();
    }

    public void Activate()
    {
        // Without the space list the providers cannot be built, so nothing is marked as enabled
        // and a later UpdateActivation can try again.
        if (_enabled || _spaceListState is null) return;
        _enabled = true;
        // Asks for a fresh list at each activation, so reopening the browser also picks up spaces
        // saved since.
        _spaceListState.CallbackHandler?.UserRequestReloadOfSpaceList();
        if (!_initialized)
        {
            _initialized = true;
            _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
            _searchField?.OnSubmit.AddListener(OnKeyboardSubmit);
            _clearSearchButton?.OnClick.AddListener(OnSearchValueClear);
            _browserFrame?.Init();
            _browserFrameState = _browserFrame?.State;
        }
        if (_browserFrameState is not null) _sessionSortDropdown?.Setup(_browserFrameState);
        // The field takes over the search string kept in the frame state. Setting it without
        // notification avoids sending the same text straight back as a new search.
        _searchField?.SetTextWithoutNotify(_browserFrameState?.SearchString.Value ?? "");
        UpdateSearchButtons();
        // An iPhone uses its own card template when one is assigned and otherwise falls back to
        // the general one.
        var template = _platformState?.IsIphone.Value == true ? _existingSpaceEntryTemplateIos ?? _existingSpaceEntryTemplate : _existingSpaceEntryTemplate;
        // Both providers receive this one copy, so the shared tag definition itself is not handed
        // out.
        var excluded = new List<string>(TagDefinitions.TemplateLikeSpaces);
        _featuredSpacesPortalProvider = new PortalProvider(template, _spaceListState, HideWindow, SpawnPortal, new List<string> { TagDefinitions.WorkspaceFeatured },
            excluded, _fallbackThumbnail, SpaceThumbnailModifier);
        _portalProvider = new PortalProvider(template, _spaceListState, HideWindow, SpawnPortal, null, excluded, _fallbackThumbnail, SpaceThumbnailModifier);
        // Subscribed on both providers and undone in DeActivate before they are disposed; a
        // provider added here needs the same pair.
        _featuredSpacesPortalProvider.OnEntriesUpdated += RefreshView;
        _portalProvider.OnEntriesUpdated += RefreshView;
        // Headlines take their size from the template's rectangle, or 1 by 1 when there is no
        // template or it has no RectTransform.
        var size = _headlineTemplate?.Transform is RectTransform rt ? rt.Rect.Size : Vector2.One;
        _portalHeadline = new HeadlineProvider(SavedSpacesHeadline, _headlineTemplate, size);
        _featuredSpacesPortalHeadline = new HeadlineProvider(FeaturedHeadline, _headlineTemplate, size, _featuredHeadlineImage);
        // DeActivate clears all subscriptions of this component, so these have to be made again on
        // each activation.
        if (_userState is not null) TalvenStateManager.Subscribe(this, UpdateActivation, _userState.ConnectionState);
        if (_browserFrameState is not null) TalvenStateManager.Subscribe(this, RefreshTriggered, _browserFrameState.SortMode, _browserFrameState.SortSmallestFirst);
        _sessionSortDropdown?.ChangeSortLayout(new List<ThumbnailSortDropdown.SortModeDescription> { new("Name", ThumbnailSortMode.Title, true, _sortIconTitle) });
        StartRoutine(RefreshAfterFixedStep());
    }

    private IEnumerator RefreshAfterFixedStep()
    {
        // Delays the first layout by one fixed step. If the browser is closed meanwhile,
        // RefreshView sees that and does nothing.
        yield return WaitForFixedUpdate.Instance;
        RefreshView();
    }

    public void DeActivate()
    {
        if (!_enabled) return;
        // Cleared before anything else because the SetActive(false) at the end can come back
        // through OnDisable and UpdateActivation; that second call then returns at once.
        _enabled = false;
        foreach (var provider in new[] { _portalProvider, _featuredSpacesPortalProvider })
        {
            if (provider is null) continue;
            // Unsubscribed before Dispose, so a provider being torn down cannot trigger a layout.
            provider.OnEntriesUpdated -= RefreshView;
            provider.Dispose();
        }
        _portalProvider = null;
        _featuredSpacesPortalProvider = null;
        _portalHeadline?.Dispose();
        _featuredSpacesPortalHeadline?.Dispose();
        _portalHeadline = null;
        _featuredSpacesPortalHeadline = null;
        _sessionSortDropdown?.Cleanup();
        TalvenStateManager.ClearAllSubscriptions(this);
        _browserFrame?.Cleanup();
        // Closing the connection also hides the window. It does not reopen by itself when the
        // connection returns, since the subscription is gone by then; LaunchBrowser shows it
        // again.
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    public void RefreshTriggered() => RefreshView();

    public void RefreshView()
    {
        if (!_initialized || _browserFrame is null || !_enabled) return;
        // When the frame declines to begin a layout, nothing is added and EndLayout is not called;
        // the two belong together.
        if (!_browserFrame.BeginLayout()) return;
        // The order of these calls puts the featured headline and spaces ahead of the saved ones.
        _browserFrame.AddProvider(_featuredSpacesPortalHeadline);
        _browserFrame.AddProvider(_featuredSpacesPortalProvider);
        _browserFrame.AddProvider(_portalHeadline);
        _browserFrame.AddProvider(_portalProvider);
        _browserFrame.EndLayout();
    }

    public void UpdateSearchButtons()
    {
        // Exactly one of the two buttons is shown: search while the field is empty or missing,
        // clear once it holds text.
        bool empty = string.IsNullOrEmpty(_searchField?.Text);
        _searchButton?.SceneObject.SetActive(empty);
        _clearSearchButton?.SceneObject.SetActive(!empty);
    }

    /// <summary>
    /// Replaces the picture of scanned and AR spaces by a fixed one. A missing file or missing tags
    /// leave both arguments as they were. AR tags are tested first, so a space tagged both as AR
    /// and as physical gets the AR picture. Setting the file to null drops its own thumbnail in
    /// favour of the placeholder.
    /// </summary>
    public void SpaceThumbnailModifier(ref Sprite? placeholder, ref BackendFileInfo? file)
    {
        var tags = file?.tags;
        if (tags is null) return;
        if (tags.Any(TagDefinitions.ContainsARTags.Contains))
        {
            placeholder = _quickArDefaultThumbnail;
            file = null;
        }
        else if (tags.Any(TagDefinitions.ContainsPhysicalTags.Contains))
        {
            placeholder = _scannedSpaceDefaultThumbnail;
            file = null;
        }
    }

    /// <summary>A portal to the space, 1.8 m ahead of the camera on the horizontal, placed once it is ready.</summary>
    public void SpawnPortal(BackendFileInfo file)
    {
        var camera = Camera.Main?.Transform;
        // Without a main camera the placement is worked out from the origin, looking along
        // positive Z.
        var forward = camera?.Forward ?? Vector3.UnitZ;
        var position = WorldspacePlacer.CalculateIdealPosition(forward, camera?.Position ?? Vector3.Zero, PortalDistance);
        var rotation = WorldspacePlacer.CalculateIdealRotation(forward, false);
        var setup = ContentViewerSetup.WrapBackendFileInfo(file);
        // A missing setup or spawn gate ends in a logged warning naming the file. The window is
        // hidden in either case.
        var gate = ContentSpawnGate.Current(Services);
        if (setup is not null && gate is not null) gate.SpawnContent(setup, position, rotation, WorldspacePlacer.HandlePlacementOnSpawnSuccess, "");
        else Log.Warning("[Portal] cannot place a portal to " + file.fileName);
        HideWindow();
    }

    // ---- search ----

    public void OnSearchValueChanged(string text)
    {
        UpdateSearchButtons();
        // Uses the field's current text and not the argument, so the listener and LaunchBrowser
        // send the same thing. Before the first activation there is no frame state and the call
        // has no effect beyond the buttons.
        _browserFrameState?.CallbackHandler?.SetSearchString(_searchField?.Text ?? "");
    }

    public void OnKeyboardSubmit(string text)
    {
        // Only the field is written here; passing the text on to the search state is left to the
        // value-changed listener.
        if (_searchField is not null) _searchField.Text = text;
    }

    public void OnInputUpdated(string text) => OnKeyboardSubmit(text);

    public void OnSearchValueClear()
    {
        if (_searchField is null) return;
        _searchField.Text = "";
        // The virtual keyboard lets go of the field.
        _searchField.DeactivateInputField();
    }

    public void ClickSearchButton() => _searchField?.ActivateInputField();
}
