namespace Talven.ContentSystem;

/// <summary>A menu that shows the session's shared settings; the shared session state pushes them into each.</summary>
public interface ISessionStateMenu
{
    void UpdateGlobal3DDrawingAllowedState(bool allowed);
}
