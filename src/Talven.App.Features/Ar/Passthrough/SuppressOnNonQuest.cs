using Talven.Engine;
using Talven.Platform.AR;

namespace Talven.Ar.Passthrough;

/// <summary>
/// Switches the headset maker's room-understanding kit off on devices that are not Quest headsets, and on again
/// when the application quits, so the kit finds itself as it started.
/// </summary>
public class SuppressOnNonQuest : Component
{
    public const string ObjectName = "SuppressOnNonQuest";
    public const string QuestModelPrefix = "Oculus Quest";

    private SceneObject? _roomKitGlobal;

    public SceneObject? RoomKitGlobal => _roomKitGlobal;

    /// <summary>Run once when the application loads: on anything but a Quest, a kept object with this component.</summary>
    public static SuppressOnNonQuest? SuppressMetaLibraryOnNonQuest()
    {
        if (Application.DeviceModel.StartsWith(QuestModelPrefix, StringComparison.Ordinal)) return null;
        var holder = new SceneObject(ObjectName);
        DontDestroyOnLoad(holder);
        return holder.AddComponent<SuppressOnNonQuest>();
    }

    protected override void Start()
    {
        Application.WantsToQuit += OnApplicationWantsToQuit;
        _roomKitGlobal = SceneObject.Find(RoomKitGlobalContext.RootPath);
        if (_roomKitGlobal is not null) SetBehavioursEnabled(false);
        Log.Info("[SuppressOnNonQuest] Suppressed RoomKitGlobalContext " + (_roomKitGlobal is not null ? "True" : "False"));
    }

    protected override void OnDestroy() => Application.WantsToQuit -= OnApplicationWantsToQuit;

    public bool OnApplicationWantsToQuit()
    {
        if (_roomKitGlobal is not null && _roomKitGlobal) SetBehavioursEnabled(true);
        return true;
    }

    // Only the object's own components; its children keep theirs.
    private void SetBehavioursEnabled(bool enabled)
    {
        foreach (var component in _roomKitGlobal!.GetComponents<Component>())
            if (component is not Engine.Transform) component.Enabled = enabled;
    }
}
