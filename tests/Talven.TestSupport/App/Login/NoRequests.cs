/*
 * Gives tests a user-state handler in which every request is an empty virtual method, so a
 * subclass overrides only what it wants to observe. A request that isn't overridden has no effect
 * and raises no error, so a test waiting for a state change has to supply it itself.
 */
using Talven.AppState;
using Talven.Backend.Records;

namespace Talven.Tests.App.Login;

/// <summary>A user-state request handler that does nothing; tests override the requests they watch.</summary>
public abstract class NoRequests : TalvenUserState.ICallbackHandler
{
    /// <summary>
    /// A member added to the interface without a default body needs an empty one here too, or this
    /// class no longer compiles.
    /// </summary>
    public virtual void UserRequestVersionCheckRetry(bool forced) { }
    public virtual void UserSetFlowState(TalvenUserState.FlowState flowState) { }
    public virtual void UserSetIntroSubState(TalvenUserState.IntroSubState subState) { }
    public virtual void UserSetCreateArSubState(TalvenUserState.CreateArSpaceSubState subState) { }
    public virtual void UserSetUserLoginName(string username) { }
    public virtual void UserSetPasswordGiven(bool passwordEntered) { }
    public virtual void EntraIdLogin(EntraIdLoginInfo loginInfo) { }
    public virtual void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo) { }
    public virtual void UserLogout() { }
    public virtual void UserReLogin() { }
    /// <summary>
    /// Returns a finished task rather than null, so a caller that awaits it carries on at once.
    /// </summary>
    public virtual Task UserDelete() => Task.CompletedTask;
    public virtual void UserChangeWorkSpace() { }
    public virtual void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess) { }
    public virtual void UserBackFromWorkSpaceSelect() { }
    public virtual void RequestStayLogin(bool enabled) { }
    public virtual void UserContinueFromControlExplanation() { }
    public virtual void UserContinueFromAvatarSelection() { }
    public virtual void UserEndIntro() { }
    public virtual void UserForgotPassword(string email) { }
    public virtual void InternalUserStateUnpacked() { }
    public virtual void NetworkParametersUnpacked() { }
}
