namespace Talven.Multiplayer.Session;

/// <summary>What a participant carries from the old room into the new one.</summary>
public sealed class SessionJumpBag
{
    public bool IsVoiceEnabled;
    public bool DidProcess;
}
