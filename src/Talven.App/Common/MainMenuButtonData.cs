/*
 * Carries what one main-page card shows and does; MainMenuButtonProvider fills it through Init,
 * and MainMenuButtonDisplay reads it when values are assigned.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Common;

/// <summary>A large card of the lobby's main page.</summary>
public class MainMenuButtonData : SingleButtonData
{
    public Sprite? Sprite;
    public string Subtitle = "";
    public SessionProvider? SessionProvider;
    /// <summary>
    /// A plain field: writing it raises no event, so a display sees a new value at its next
    /// AssignValues.
    /// </summary>
    public bool UserHasPermissions;

    public override bool CountsAsContent => true;

    public void Init(Vector2 size, string title, string subtitle, Action? callback, bool interactable, bool hasPermission, Sprite? sprite,
        SessionProvider? sessionProvider)
    {
        Sprite = sprite;
        Subtitle = subtitle;
        SessionProvider = sessionProvider;
        UserHasPermissions = hasPermission;
        Init(size, title, callback, interactable);
    }
}
