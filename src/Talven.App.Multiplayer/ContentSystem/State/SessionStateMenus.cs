using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>Where a menu that shows the session's shared settings asks to be shown them again.</summary>
public static class SessionStateMenus
{
    static SessionStateMenus() => StaticResets.Register("ContentSystem.SessionStateMenus", () => RefreshAsked = null);

    /// <summary>A menu woke up or reset its buttons and wants the current settings.</summary>
    public static event Action? RefreshAsked;

    public static void AskRefresh() => RefreshAsked?.Invoke();
}
