using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Avatars;

/// <summary>
/// One avatar, copied from the avatar template: a rig with its own body, head, hair and beard, dressed at run time
/// in equipment models fetched from the backend. One assembly run or reset works at a time.
/// </summary>
public partial class TalvenAvatar : Component
{
    public enum LoadingState
    {
        Loading = 0,
        LoadingOver = 1,
        Ready = 2,
    }

    /// <summary>The avatar's own load state; published, but never as the singleton of its type.</summary>
    public sealed class AvatarLoadState : StateHolder<AvatarLoadState>
    {
        public StateField<LoadingState> LoadState = new(LoadingState.Loading);
    }

    public bool ChooseableByUser = true;
    [SerializeField] private SceneObject? _avatarModel;
    [SerializeField] private Renderer? _clothingVisuals;
    [SerializeField] private Renderer? _headVisuals;
    [SerializeField] private Renderer? _hairVisuals;
    [SerializeField] private Renderer? _beardVisuals;

    private TalvenAvatarManager? _avatarManager;
    private List<string> _avatarIds = new();
    private List<string> _equipmentIds = new();
    private List<string> _latestRequestedIds = new();
    private List<string>? _includedTags;
    private List<string>? _excludedTags;
    private EquipmentType[]? _allowedEquipment;
    private AvatarSettings? _latestSettings;
    private ProcedureActiveState? _procedureActiveState;
    private readonly SemaphoreSlim _componentMutex = new(1, 1);
    private readonly List<(AvatarComponent Component, List<SceneObject> Added)> _currentlyEquipped = new();
    private readonly List<SceneObject> _currentlyDisabled = new();
    private readonly List<AvatarComponent> _componentsToDestroy = new();
    private Action<AvatarComponent, List<SceneObject>>? _finalModificationCallback;

    public AvatarLoadState State { get; private set; } = null!;
    public bool SelfMode { get; set; }
    /// <summary>The template's own values; set where the template is built.</summary>
    public Gender Gender { get; set; }
    public Sprite? Thumbnail { get; set; }
    public AvatarSettings.ClothesType ClothesType { get; set; }
    public TalvenAvatarManager? Manager => _avatarManager;

    /// <summary>Each attached component with what attaching it added to the avatar.</summary>
    public IReadOnlyList<(AvatarComponent Component, List<SceneObject> Added)> CurrentlyEquipped => _currentlyEquipped;

    public IReadOnlyList<string> LatestRequestedIds => _latestRequestedIds;

    public SceneObject? AvatarModel => _avatarModel;

    /// <summary>The template's parts, as a template built in code sets them.</summary>
    public void SetTemplateParts(SceneObject? avatarModel, Renderer? clothing, Renderer? head, Renderer? hair, Renderer? beard)
    {
        (_avatarModel, _clothingVisuals, _headVisuals, _hairVisuals, _beardVisuals) = (avatarModel, clothing, head, hair, beard);
    }

    protected override void Awake()
    {
        State = new AvatarLoadState();
        State.Publish(false);
        WatchProcedures().Forget("[Avatars]", "Watching for a procedure in the space");
    }

    private async Task WatchProcedures()
    {
        var state = await TalvenStateManager.GetSingletonAsync<ProcedureActiveState>(this);
        if (!this || PlatformState.IsQuitting) return;
        _procedureActiveState = state;
        TalvenStateManager.Subscribe(this, () => UpdateComponents().Forget("[Avatars]", "Dressing the avatar"), state.ActiveProcedureInSpace);
    }

    /// <summary>Once, by whoever copies the template: registers with the manager and shows the grey look until the first run.</summary>
    public void Initialize(TalvenAvatarManager avatarManager)
    {
        _avatarManager = avatarManager;
        avatarManager.RegisterAvatar(this);
        RememberOriginalVisuals();
        UnifyEyeMaterials();
        InitHands();
        SetGrayVisuals();
    }

    /// <summary>Follows the user's settings, when the avatar may; started and not awaited.</summary>
    public void SetAvatarSettings(AvatarSettings? settings)
        => TaskFailures.Run(async () =>
    {
        if (!ChooseableByUser) return;
        _latestSettings = settings;
        await UpdateAvatar(settings?.GetObjectIds() ?? new List<string>());
    }, "[Avatars]", "TalvenAvatar.SetAvatarSettings");

    /// <summary>The look ids the avatar was last asked to wear.</summary>
    public IReadOnlyList<string> AvatarIds => _avatarIds;

    /// <summary>The look ids; the list itself is kept.</summary>
    public Task UpdateAvatar(List<string> ids)
    {
        _avatarIds = ids;
        return UpdateComponents();
    }

    /// <summary>The worn equipment ids; the list itself is kept.</summary>
    public Task UpdateEquipment(List<string> ids)
    {
        _equipmentIds = ids;
        return UpdateComponents();
    }

    public void LimitToEquipment(EquipmentType[] allowedEquipment)
    {
        _allowedEquipment = allowedEquipment;
        _includedTags = _avatarManager!.TagsFromEquipmentType(allowedEquipment);
    }

    public void LimitToTags(List<string>? includedTags) => _includedTags = includedTags;

    public void ExcludeTags(List<string>? excludedTags) => _excludedTags = excludedTags;

    public void ExcludeTags(string[] excludedTags) => _excludedTags = new List<string>(excludedTags);

    public void SetFinalModifications(Action<AvatarComponent, List<SceneObject>>? callback) => _finalModificationCallback = callback;

    /// <summary>Takes all equipment off and forgets the last request, so the next run builds again; started and not awaited.</summary>
    public void UserResetWithoutEquipment()
        => TaskFailures.Run(async () =>
    {
        await _componentMutex.WaitAsync();
        try
        {
            _latestRequestedIds.Clear();
            InternalResetAvatarWithoutEquipment();
            FinalModelCleanup();
        }
        catch (Exception e)
        {
            Log.Error("[Avatars] Failed to reset equipment " + e.Message);
        }
        finally
        {
            _componentMutex.Release();
        }
    }, "[Avatars]", "TalvenAvatar.UserResetWithoutEquipment");

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        TalvenStateManager.ClearAllSubscriptions(this);
        foreach (var fade in _fades) fade.Stop();
        State.UnPublish();
        InternalClearAllEquipment();
        FinalModelCleanup();
        _avatarManager?.UnRegisterAvatar(this);
    }
}
