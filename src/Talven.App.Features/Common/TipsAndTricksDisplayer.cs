using Talven.App.Widgets;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.UI.Tips;

namespace Talven.Common;

/// <summary>
/// The tips and tricks window: category buttons, the chosen category's tips and the chosen tip's details. The
/// lobby's window reopens when the user leaves a space; an in-space one closes when the room connection is lost.
/// </summary>
public class TipsAndTricksDisplayer : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    [SerializeField] internal Label? _tipShortDescription, _tipLongDescription, _tipTitle, _subCategorytitle;
    [SerializeField] internal RawImage? _tipImage;
    [SerializeField] internal Transform? _mainCategories, _subCategories;
    [SerializeField] internal RectTransform? _detailTipContentList;
    [SerializeField] internal Button? _closeButton, _closeWindowBackgroundBtn;
    [SerializeField] internal Toggle? _platformSpecificTogglebutton;
    [SerializeField] internal SceneObject? _buttonTemplate;
    [SerializeField] internal bool _isLobbyTipsAndTricks;

    private TipsManager? _tipsManager;
    private TipState? _tipState;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private readonly Dictionary<string, List<Tip>> _tipsDictionary = new();
    private readonly List<string> _categoryOrder = new();
    private List<Tip>? _allTipsList;
    private Tip? _currentTip;
    private ContentSpaceManager? _spaces;
    private Texture2D? _shownPicture;

    public IReadOnlyList<string> Categories => _categoryOrder;
    public IReadOnlyList<Tip> TipsOf(string category) => _tipsDictionary.TryGetValue(category, out var list) ? list : Array.Empty<Tip>();
    public Tip? CurrentTip => _currentTip;
    public string? CurrentCategory { get; private set; }
    public bool PictureShown => _tipImage is not null && _tipImage.Enabled && _tipImage.Texture is not null;

    protected override void Awake() => Create().Forget("[Tips]", "Setting up the tips window");

    private async Task Create()
    {
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _tipState = await TalvenStateManager.GetSingletonAsync<TipState>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        if (IsDestroyed) return;
        _tipsManager = Services?.Get<TipsManager>();
        _closeButton?.OnClick.AddListener(Button_Close);
        _closeWindowBackgroundBtn?.OnClick.AddListener(Button_Close);
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is not null)
        {
            _spaces.OnContentSpaceActivatedEvent += RoomJoined;
            _spaces.OnContentSpaceDeactivatedEvent += RoomLeft;
        }
        ClearDetails();
        _platformSpecificTogglebutton?.OnValueChanged.AddListener(_ => PlatformSpecificTipsToggleChanged());
        TalvenStateManager.Subscribe(this, OnTipsReceived, _tipState.Tips);
        TalvenStateManager.Subscribe(this, OnConnectionState, _userState.NetworkServiceState);
    }

    protected override void OnDestroy()
    {
        if (_spaces is not null && !_spaces.IsDestroyed)
        {
            _spaces.OnContentSpaceActivatedEvent -= RoomJoined;
            _spaces.OnContentSpaceDeactivatedEvent -= RoomLeft;
        }
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_shownPicture is not null) Destroy(_shownPicture);
    }

    public void OpenWindow() => SceneObject.SetActive(true);

    public void HideWindow() => SceneObject.SetActive(false);

    public void Button_Close() => HideWindow();

    public void RoomJoined() => HideWindow();

    public void RoomLeft()
    {
        if (_isLobbyTipsAndTricks) OpenWindow();
        else HideWindow();
    }

    public void OnConnectionState()
    {
        if (_userState?.NetworkServiceState.Value == TalvenUserState.NetworkConnectionState.NotConnected && !_isLobbyTipsAndTricks) HideWindow();
    }

    // ---- the feed ----

    public void OnTipsReceived()
    {
        if (_tipState?.Tips.Value is not { } feed) return;
        _allTipsList = feed.tips;
        SortCategories(() =>
        {
            if (_categoryOrder.Count == 0) return;
            SortListForPlatformSpecificTips();
            ClickFirstTip();
        });
    }

    private void SortCategories(Action? completion)
    {
        DestroyButtons(_mainCategories);
        _tipsDictionary.Clear();
        _categoryOrder.Clear();
        var feed = _tipState?.Tips.Value;
        if (feed?.tips is { } tips)
        {
            foreach (var tip in tips)
            {
                var category = tip.category ?? "";
                if (_tipsDictionary.ContainsKey(category)) continue;
                _tipsDictionary[category] = new List<Tip>();
                _categoryOrder.Add(category);
            }
            foreach (var tip in tips) _tipsDictionary[tip.category ?? ""].Add(tip);
            foreach (var category in _categoryOrder) SpawnButton(_mainCategories, category, () => OnCategoryClicked(category));
        }
        completion?.Invoke();
        // The published feed keeps the whole list, whatever was shown.
        if (feed is not null && _allTipsList is not null) feed.tips = _allTipsList;
    }

    private void SortListForPlatformSpecificTips()
    {
        if (_tipState?.Tips.Value is not { } feed) return;
        var platform = _platformState?.PlatformType.Value ?? PlatformState.Type.Unknown;
        bool visionOS = _platformState?.IsVisionOS.Value == true;
        var filtered = new List<Tip>(feed.tips);
        filtered.RemoveAll(tip => !TipsManager.IsTipIncludedOnPlatform(tip, platform, visionOS));
        feed.tips = filtered;
        SortCategories(null);
    }

    private void ClickFirstTip()
    {
        if (_categoryOrder.Count == 0) return;
        SelectCategory(_categoryOrder[0]);
    }

    private void SpawnButton(Transform? parent, string text, Action onClick)
    {
        if (_buttonTemplate is null || parent is null) return;
        var so = Instantiate(_buttonTemplate, parent);
        so.SetActive(true);
        so.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        so.Transform.LocalScale = System.Numerics.Vector3.One;
        so.Transform.Rotation = parent.Rotation;
        if (so.GetComponent<ToggleButton>() is { } toggle && parent.SceneObject.GetComponent<ToggleButtonGroup>() is { } group)
        {
            group.ClearToggles();
            group.FirstToggle = true;
            toggle.ToggleGroup = group;
        }
        so.GetComponent<Button>()?.OnClick.AddListener(() => onClick());
        if (so.GetComponentInChildren<Label>(true) is { } label) label.Text = text;
    }

    private static void DestroyButtons(Transform? parent)
    {
        if (parent is null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.SceneObject);
        }
    }

    // ---- choosing ----

    public void OnCategoryClicked(string category)
    {
        _ = new CustomAnalyticsEvent("TipDisplayer", new Dictionary<string, object?> { ["CategoryChosen"] = category });
        SelectCategory(category);
    }

    private void SelectCategory(string category)
    {
        DestroyButtons(_subCategories);
        CurrentCategory = category;
        if (_subCategorytitle is not null) _subCategorytitle.Text = category;
        var tips = TipsOf(category);
        foreach (var tip in tips) SpawnButton(_subCategories, tip.title ?? "", () => OnTipClicked(tip));
        if (tips.Count > 0) SelectTip(tips[0]);
    }

    public void OnTipClicked(Tip tip)
    {
        _ = new CustomAnalyticsEvent("TipDisplayer", new Dictionary<string, object?>
        {
            ["TipClicked"] = new Dictionary<string, object?> { ["Id"] = tip.id, ["Title"] = tip.title },
        });
        SelectTip(tip);
    }

    private void SelectTip(Tip tip)
    {
        ClearDetails();
        _currentTip = tip;
        _tipsManager?.GetTipsImage(tip.image, bytes => OnPicture(tip, bytes), null);
        if (_tipTitle is not null) _tipTitle.Text = tip.title ?? "";
        if (_tipShortDescription is not null) _tipShortDescription.Text = tip.shortDescription ?? "";
        if (_tipLongDescription is not null) _tipLongDescription.Text = tip.longDescription ?? "";
        if (_detailTipContentList is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(_detailTipContentList);
    }

    // A picture that arrives for a tip no longer shown is dropped.
    private void OnPicture(Tip tip, byte[]? bytes)
    {
        if (IsDestroyed || !ReferenceEquals(tip, _currentTip) || bytes is null || _tipImage is null) return;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            Destroy(texture);
            return;
        }
        if (_shownPicture is not null) Destroy(_shownPicture);
        _shownPicture = texture;
        _tipImage.Texture = texture;
        _tipImage.Enabled = true;
    }

    private void ClearDetails()
    {
        if (_tipImage is not null)
        {
            _tipImage.Enabled = false;
            _tipImage.Texture = null;
        }
        if (_shownPicture is not null) Destroy(_shownPicture);
        _shownPicture = null;
        if (_tipTitle is not null) _tipTitle.Text = "";
        if (_tipShortDescription is not null) _tipShortDescription.Text = "";
        if (_tipLongDescription is not null) _tipLongDescription.Text = "";
    }

    public void PlatformSpecificTipsToggleChanged()
    {
        bool on = _platformSpecificTogglebutton?.IsOn == true;
        if (on) SortListForPlatformSpecificTips();
        else
        {
            if (_tipState?.Tips.Value is { } feed && _allTipsList is not null) feed.tips = _allTipsList;
            SortCategories(null);
        }
        ClickFirstTip();
        _ = new CustomAnalyticsEvent("TipDisplayer", new Dictionary<string, object?>
        {
            ["CurrentPlatformToggled"] = new Dictionary<string, object?>
            {
                ["On"] = on, ["Platform"] = (_platformState?.PlatformType.Value ?? PlatformState.Type.Unknown).ToString(),
            },
        });
    }
}
