namespace Talven.Platform.InputToolkit;

/// <summary>Whether a pointer follows the focus rules (Default) or is forced on or off.</summary>
public enum PointerBehavior
{
    Default = 0,
    AlwaysOn = 1,
    AlwaysOff = 2,
}
