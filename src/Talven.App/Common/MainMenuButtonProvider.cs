/*
 * Owns one MainMenuButtonData and decides whether it can be used. The entry stays unfilled until
 * the TalvenUserState singleton is there; then the callback fills it, adds it to the provider's
 * entries and subscribes to the workspace and login state. Later workspace changes evaluate the
 * platform flag and the role test again and write the result into the same entry. Dispose ends the
 * subscriptions.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Common;

/// <summary>
/// One main-page card: usable only where the platform allows it and when the selected workspace's role passes
/// the card's test; both are evaluated again on each workspace change.
/// </summary>
public class MainMenuButtonProvider : SingleUIElementProvider<MainMenuButtonData, MainMenuButtonDisplay>, IDisposable
{
    private readonly MainMenuButtonData _entry = new();
    private readonly bool _requiredPlatformStateMet;
    private readonly Func<TalvenRole, bool>? _roleEvaluator;
    private TalvenUserState? _userState;

    public MainMenuButtonProvider(SceneObject? template, string title, string subtitle, Action? onClick, Sprite? sprite, bool platformAllows,
        Func<TalvenRole, bool>? roleEvaluator, SessionProvider? sessionProvider) : base(template)
    {
        _requiredPlatformStateMet = platformAllows;
        _roleEvaluator = roleEvaluator;
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            // Set before anything is evaluated, because EvaluatePermissions answers false without
            // it.
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            var size = template?.Transform is RectTransform rt ? rt.Rect.Size : System.Numerics.Vector2.One;
            bool interactable = EvaluateInteractableState();
            _entry.Init(size, title, subtitle, onClick, interactable, EvaluatePermissions(), sprite, sessionProvider);
            _entries.Add(_entry);
            _entry.Interactable = interactable;
            TalvenStateManager.Subscribe(this, OnSelectedWorkSpaceChanged, _userState!.SelectedWorkSpace);
            TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState.UserLoginState);
        });
    }

    public MainMenuButtonData Entry => _entry;

    /// <summary>
    /// Without a selected workspace the answer is false, even with no role test; with a workspace
    /// and no test it is true.
    /// </summary>
    public bool EvaluatePermissions()
    {
        if (_userState?.SelectedWorkSpace?.Value is not { } workspace) return false;
        return _roleEvaluator?.Invoke(workspace.Role) ?? true;
    }

    public bool EvaluateInteractableState() => _requiredPlatformStateMet && EvaluatePermissions();

    public void OnSelectedWorkSpaceChanged()
    {
        _entry.Interactable = EvaluateInteractableState();
        _entry.UserHasPermissions = EvaluatePermissions();
    }

    public void OnLoginStateChanged()
    {
        // Of the login states only SelectedWorkSpace leads to a new evaluation; the others leave
        // the entry as it is.
        if (_userState?.UserLoginState.Value == LoginState.SelectedWorkSpace) OnSelectedWorkSpaceChanged();
    }

    public void Dispose() => TalvenStateManager.ClearAllSubscriptions(this);
}
