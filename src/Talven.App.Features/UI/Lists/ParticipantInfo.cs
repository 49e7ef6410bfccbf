using Talven.ContentSystem.PermissionSystem;
using Talven.Platform.Voice;

namespace Talven.UI.Lists;

/// <summary>One participant as the participant list shows them.</summary>
public sealed class ParticipantInfo
{
    public VoiceRecorder? VoiceRecorder;
    public int ActorNumber;
    public string DisplayName = "";
    public string Email = "";
    public bool MicOn;
    public bool MicOnDefined;
    public float MicLevel;
    public float DistanceInMeters = -1f;
    public UserPermission UserPermission;
    public bool IsLocal;
}
