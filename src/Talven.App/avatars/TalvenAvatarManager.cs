using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Avatars;

/// <summary>
/// The scene's avatar manager. So far the procedure side of it: the player's lookups of the protective equipment
/// a procedure dresses avatars in.
/// </summary>
public partial class TalvenAvatarManager : Component
{
    private Func<string?, BackendFileInfo?>? _infoGetterFunc;
    private Func<BackendFileInfo, SceneObject?>? _modelGetterFunc;
    private AvatarState? _avatarState;

    public bool Initialized => _avatarState is not null;

    /// <summary>While a procedure player has handed its lookups over.</summary>
    public bool IsInProcedureEnvironment() => _infoGetterFunc is not null;

    /// <summary>Publishes the manager in its holder; a second call does nothing.</summary>
    public void Initialize()
    {
        if (_avatarState is not null) return;
        _avatarState = new AvatarState();
        _avatarState.Manager.Set(this);
        _avatarState.Publish(true);
    }

    /// <summary>Keeps both lookups (either may be none); a new equipment lookup rebuilds every avatar, clearing does not.</summary>
    public void SetProcedureCallbacks(Func<string?, BackendFileInfo?>? getInfoFromId, Func<BackendFileInfo, SceneObject?>? getObjectFromInfo)
    {
        _infoGetterFunc = getInfoFromId;
        _modelGetterFunc = getObjectFromInfo;
        if (getInfoFromId is not null) UpdateAllAvatars();
    }

    /// <summary>A procedure equipment record's model, from the player's lookup.</summary>
    public SceneObject? GetProcedureModel(BackendFileInfo? info)
    {
        Log.Info("GetProcedureModel from " + (info is null ? " NULL " : info.id));
        return info is { IsSpecialProcedureInfo: true } && _modelGetterFunc is not null ? _modelGetterFunc(info) : null;
    }

    /// <summary>Dresses every avatar again; the avatars' assembly comes with the avatars themselves.</summary>
    public virtual void UpdateAllAvatars() => Log.Info("[Avatars] updating all avatars");

    protected override void OnDestroy()
    {
        if (_avatarState is not null && ReferenceEquals(_avatarState.Manager.Value, this)) _avatarState.Manager.Set(null);
    }
}
