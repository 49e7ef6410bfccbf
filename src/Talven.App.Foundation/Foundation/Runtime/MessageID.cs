/*
 * Numbers the messages so that each value doubles as an index into MessageManager's slot array.
 * That array is as long as the number of values here, so they must run from 0 without gaps: a
 * value beyond the count fails IsValidMessage and its messages are dropped.
 */
namespace Talven.Foundation.Runtime;

/// <summary>The message bus's fixed identifiers; one bus slot per value.</summary>
public enum MessageID
{
    None = 0,
    LanguageLoaded = 1,
    LanguageChanged = 2,
    LocalAvatarSpawned = 3,
    NonLocalAvatarSpawned = 4,
    OnWandEnabled = 5,
    OnWandDisabled = 6,
    OnPointerOver = 7,
    OnPointerExit = 8,
    OnSelectDown = 9,
    OnSelectUp = 10,
    OnKestrowCoreInitalized = 11,
    OnKestrowCoreDestroyed = 12,
    OnKestrowSingletonSetup = 13,
    OnKestrowSingletonTeardown = 14,
    OnApplicationPause = 15,
    OnSceneLoaded = 16,
    OnSceneChanged = 17,
    OnSceneSetup = 18,
    OnSceneStart = 19,
    OnSceneTeardown = 20,
    OnTextToSpeechManagerLanguageChanged = 21,
    OnAddToHighLightLayer = 22,
    OnRemoveFromHighLightLayer = 23,
    OnInteractionModeChanged = 24,
}
