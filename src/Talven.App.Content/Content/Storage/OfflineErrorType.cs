namespace Talven.Content.Storage;

/// <summary>What part of an offline preparation failed; the offline screen has a message for each.</summary>
public enum OfflineErrorType
{
    Undefined = 0,
    Content = 1,
    ChildContent = 2,
    ContentSpace = 3,
    Environment = 4,
    Procedure = 5,
    TipsAndTricks = 6,
    PPEEquipment = 7,
}
