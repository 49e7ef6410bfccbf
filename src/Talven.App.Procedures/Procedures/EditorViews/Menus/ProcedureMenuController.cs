using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;

namespace Talven.Procedures.EditorViews.Menus;

/// <summary>
/// The shared part of the new and open procedure menus: the state holders they read, a collapsible advanced section
/// whose open state each menu remembers in the preferences, the default local procedure folder and the clean-up of
/// the thumbnails the menus make.
/// </summary>
public abstract class ProcedureMenuController : Component
{
    [SerializeField] internal RectTransform? _menuPanel;
    [SerializeField] internal Button? _advancedSectionButton;
    [SerializeField] internal SceneObject? _advancedButtonCollapsedIcon;
    [SerializeField] internal SceneObject? _advancedButtonExpandedIcon;
    [SerializeField] internal Label? _advancedSectionButtonText;
    [SerializeField] internal SceneObject? _advancedSectionObject;
    [SerializeField] internal float _advancedHeight = 400f;

    protected TalvenSessionState? _sessionState;
    protected ProcedureManagerState? _procedureManagerState;
    protected SpaceListState? _spaceListState;
    protected ContentSpaceManagerState? _contentSpaceState;
    protected TalvenUserState? _userState;
    protected string? _advancedSectionButtonDefaultText;

    // The section's own flag under this menu's: the engine marks children active after their parent's enable step.
    protected bool _isAdvancedExpanded => _advancedSectionObject is not null && _advancedSectionObject.ActiveSelf && SceneObject.ActiveInHierarchy;

    /// <summary>The folder new and opened procedures live in by default; made when missing.</summary>
    public static string DefaultLocalPath
    {
        get
        {
            string path = Path.Combine(Application.PersistentDataPath, "Procedures").Replace('/', Path.DirectorySeparatorChar);
            try
            {
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            return path;
        }
    }

    /// <summary>Destroys the pictures (and their textures) a menu made, and empties the list.</summary>
    public static void CleanupOldSprites(List<Sprite?> sprites)
    {
        foreach (var sprite in sprites)
        {
            if (sprite is null) continue;
            if (sprite.Texture is { } texture) Destroy(texture);
            Destroy(sprite);
        }
        sprites.Clear();
    }

    // At creation rather than before the first frame: the first showing's enable step already reads the holders
    // that are published by then.
    protected override void Awake() => _ = FetchStateHolders();

    private async Task FetchStateHolders()
    {
        try
        {
            _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
            TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () => _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>());
            TalvenStateManager.WaitForSingleton<ProcedureManagerState>(this, () => _procedureManagerState = TalvenStateManager.GetSingleton<ProcedureManagerState>());
            _contentSpaceState = await TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        }
        catch (OperationCanceledException)
        {
            // The menu went away before the holders were published.
        }
    }

    protected override void OnEnable()
    {
        if (_advancedSectionButtonDefaultText is null && _advancedSectionButtonText is not null)
            _advancedSectionButtonDefaultText = _advancedSectionButtonText.Text;
        _advancedSectionButton?.OnClick.AddListener(OnAdvancedButtonClicked);
        if (_isAdvancedExpanded) SetAdvancedSectionExpanded(false);
    }

    protected override void OnDisable() => _advancedSectionButton?.OnClick.RemoveListener(OnAdvancedButtonClicked);

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>Shows the menu, and opens the advanced section again when the menu's preference says so.</summary>
    public virtual void Open(ProcedureBuilderMenu parent)
    {
        SceneObject.SetActive(true);
        if (Prefs.GetInt(GetAdvancedSettingStartOpenKey(), 0) > 0) OnAdvancedButtonClicked();
    }

    public virtual void Close() => SceneObject.SetActive(false);

    public abstract void UpdateLaunchButtonState();

    public abstract string GetAdvancedSettingStartOpenKey();

    public void OnAdvancedButtonClicked()
    {
        SetAdvancedSectionExpanded(!_isAdvancedExpanded);
        UpdateLaunchButtonState();
        Prefs.SetInt(GetAdvancedSettingStartOpenKey(), _isAdvancedExpanded ? 1 : 0);
    }

    public void SetAdvancedSectionExpanded(bool expanded)
    {
        _advancedSectionObject?.SetActive(expanded);
        _advancedButtonCollapsedIcon?.SetActive(!expanded);
        _advancedButtonExpandedIcon?.SetActive(expanded);
        if (_advancedSectionButtonText is not null)
        {
            string label = _advancedSectionButtonDefaultText ?? "";
            _advancedSectionButtonText.Text = expanded ? "<u>" + label + "</u>" : label;
        }
        if (_menuPanel is not null)
        {
            float height = _menuPanel.Rect.Height + (expanded ? _advancedHeight : -_advancedHeight);
            _menuPanel.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        }
    }

    public bool AdvancedSettingShouldStartOpen() => Prefs.GetInt(GetAdvancedSettingStartOpenKey(), 0) > 0;

    public void SetAdvancedSettingStartState(bool open) => Prefs.SetInt(GetAdvancedSettingStartOpenKey(), open ? 1 : 0);
}
