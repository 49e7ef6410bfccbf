namespace Talven.Common.Multiplayer;

/// <summary>Room metadata keys; on the wire as the number in decimal text.</summary>
public enum SessionDataKey
{
    ContentSpace = 0,
    IoTSpaceTitle = 1,
    IoTGraphToggle = 2,
    ContentContainer = 3,
}

/// <summary>Player-property keys of every participant; on the wire as the number in decimal text.</summary>
public enum UserDataKey
{
    UserType = 0,
    Platform = 1,
    UserEmailName = 2,
    UserEmailAddress = 3,
    UserPermission = 4,
    PlatformMode = 5,
    AnchorAlignmentState = 6,
    AnchorAlignmentSystem = 7,
    AvatarEquipment = 8,
}

public enum UserType
{
    RemoteSupport = 0,
    Operator = 1,
}
