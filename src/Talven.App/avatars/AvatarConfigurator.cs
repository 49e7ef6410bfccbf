using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Avatars;

/// <summary>
/// The avatar page. So far its part of the intro: saving ends the intro, closing leaves it without
/// marking it done.
/// </summary>
public class AvatarConfigurator : Component
{
    public Button? SaveButton;
    public Button? CloseButton;

    private TalvenUserState? _userState;

    protected override void Awake()
    {
        SaveButton?.OnClick.AddListener(Save);
        CloseButton?.OnClick.AddListener(Close);
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () => _userState = TalvenStateManager.GetSingleton<TalvenUserState>());
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void Save() => _userState?.CallbackHandler?.UserEndIntro();

    public void Close()
    {
        var user = _userState;
        if (user is null) return;
        TalvenStateManager.CallbackAsOne(() =>
        {
            user.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            user.UserIntroSubState.Set(TalvenUserState.IntroSubState.None);
        });
    }
}
