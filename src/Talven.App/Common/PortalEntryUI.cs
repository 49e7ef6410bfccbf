using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Session;
using Talven.UI.DUZ;
using Talven.UI.Panels;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>The card of a saved space in the portal browser: place a portal to it, or take the whole session there.</summary>
public class PortalEntryUI : BaseEntryUI, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string TrainingWarning = "Incomplete steps - Are your sure you wish to travel to another space?";
    public const int MaxNameCharacters = 30;

    [SerializeField] internal Button? _placePortalBtn;
    [SerializeField] internal Button? _changeSpaceBtn;
    [SerializeField] internal Button? _lowerBluelBtn;
    [SerializeField] internal Label? _spaceName;
    [SerializeField] internal Label? _description;

    private Action? _closeWindow;
    private Action<BackendFileInfo>? _spawnPortal;
    private ExistingSpaceDataEntry? _existingSpaceDataEntry;
    private LmsStateHolder? _lmsState;

    public ExistingSpaceDataEntry? Entry => _existingSpaceDataEntry;
    public TalvenPopup? TravelPopup { get; private set; }

    protected override void Awake() => WaitForLms().Forget("[Portal]", "Setting up the portal card");

    private async Task WaitForLms()
    {
        var lms = await TalvenStateManager.GetSingletonAsync<LmsStateHolder>(this);
        if (!IsDestroyed) _lmsState = lms;
    }

    protected override void Start()
    {
        OnStartup();
        _placePortalBtn?.OnClick.AddListener(PlacePortal);
        _lowerBluelBtn?.OnClick.AddListener(PlacePortal);
        _changeSpaceBtn?.OnClick.AddListener(GoToSpace);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void AssignValues(ExistingSpaceDataEntry entry, Action? closeWindow, Action<BackendFileInfo>? spawnPortal, bool first)
    {
        _existingSpaceDataEntry = entry;
        _closeWindow = closeWindow;
        _spawnPortal = spawnPortal;
        var file = entry.FileInfo;
        if (_spaceName is not null) _spaceName.Text = file?.GetDisplayTitle() ?? "";
        if (_description is not null) _description.Text = file?.MetaData.Description ?? "";
    }

    public override void HighlightSearchTerms(string[] searchWords)
    {
        base.HighlightSearchTerms(searchWords);
        HighlightWordsInTextComponent(_spaceName, searchWords);
        HighlightWordsInTextComponent(_description, searchWords);
    }

    public void PlacePortal()
    {
        if (_existingSpaceDataEntry?.FileInfo is { } file) _spawnPortal?.Invoke(file);
    }

    /// <summary>The group-travel question for this card's space.</summary>
    public void GoToSpace()
    {
        _closeWindow?.Invoke();
        _lmsState ??= TalvenStateManager.GetSingleton<LmsStateHolder>(true);
        string name = (_existingSpaceDataEntry?.FileInfo?.originalFileName ?? "").Replace(".space", "");
        bool training = _lmsState is not null && _lmsState.TrainingStatus.Value != LmsTrainingStatus.Disabled;
        string message = training ? TrainingWarning : "Move everybody to " + TextUtil.StringWithMaxCharacters(name, MaxNameCharacters) + "?";
        var buttons = new List<PopupButton>
        {
            new("Cancel", null, StylableButton.ColorTheme.Standard),
            new("Travel now", Travel, StylableButton.ColorTheme.Standard),
        };
        if (!training && PermissionManager.AuthorOrHigher())
            buttons.Add(new PopupButton("Save first", SaveFirst, StylableButton.ColorTheme.Standard));
        TravelPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Group travel", Message = message, MessageType = PopupManager.MessageType.request, Buttons = buttons,
        });
    }

    private void SaveFirst()
    {
        var settings = Services?.Get<InWorldSettingsUI>();
        if (settings is null)
        {
            Log.Warning("[Portal] no in-space settings window to save with; travelling without saving");
            Travel();
            return;
        }
        settings.SaveSpace(Travel, null, true, null);
    }

    public void Travel()
    {
        if (_existingSpaceDataEntry?.FileInfo is not { } file) return;
        var multiplayer = Services?.Get<TalvenMultiplayerManager>() ?? TalvenMultiplayerManager.SafeInstance;
        multiplayer?.JumpToNewContentSpace(file);
    }
}
