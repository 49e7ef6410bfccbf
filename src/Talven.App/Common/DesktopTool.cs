using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common;

/// <summary>
/// A hand tool that the PC platform puts in the mouse's hand: a press of its session-menu button takes it and a second
/// press puts it away. In a session it is the room's networked tool, asked of the master as a held tool is, so the
/// others see what it does.
/// </summary>
public abstract class DesktopTool : Component, IUsesServices
{
    public const float SpawnSeconds = 20f;

    /// <summary>The room template of the networked tool.</summary>
    [SerializeField] internal string _networkedName = "";

    /// <summary>Makes this program's own tool when there is no room to ask.</summary>
    [SerializeField] internal Func<SceneObject>? _localFactory;

    private SceneObject? _tool;
    private bool _spawning;

    /// <summary>The root's services, which name the room's object spawner.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>The tool in the mouse's hand, if any.</summary>
    public SceneObject? Tool => _tool is { IsDestroyed: false } tool ? tool : null;

    /// <summary>What the log calls it ("pen").</summary>
    protected abstract string Noun { get; }

    public void Toggle()
    {
        if (_spawning) return;
        if (Tool is { } tool) PutAway(tool);
        else if (_localFactory is { } local)
        {
            _spawning = true;
            StartRoutine(Take(local));
        }
    }

    /// <summary>Puts a held tool away; the room loses its networked copy with it.</summary>
    public void PutAway()
    {
        if (Tool is { } tool) PutAway(tool);
    }

    private void PutAway(SceneObject tool)
    {
        _tool = null;
        // Once the leave is sent the server no longer takes the room's requests: the copy here just goes.
        if (tool.GetComponentInChildren<NetworkView>(true) is { } view && view.Client.State == RoomClientState.InRoom && view.IsMine) view.Client.Destroy(view);
        else Destroy(tool);
        Log.Info("[InSession] the " + Noun + " is put away");
    }

    private IEnumerator Take(Func<SceneObject> local)
    {
        SceneObject? tool = null;
        foreach (var step in Spawn(Services?.Get<ObjectSpawner>(), _networkedName, local, made => tool = made)) yield return step;
        _spawning = false;
        if (tool is null) yield break;
        _tool = tool;
        var equip = Equip(tool);
        while (equip.MoveNext()) yield return equip.Current;
    }

    /// <summary>Puts the mouse's driver on a tool just handed out; may wait over frames for it to get ready.</summary>
    protected abstract IEnumerator Equip(SceneObject tool);

    /// <summary>
    /// In a room the master's networked tool, else this program's own. A busy master answers late but answers: the wait
    /// ends when the tool comes, or with none when this program leaves the room or the master it asked is no longer the
    /// master; a master slower than <see cref="SpawnSeconds"/> is said once in the log.
    /// </summary>
    public static IEnumerable<object?> Spawn(ObjectSpawner? spawner, string networkedName, Func<SceneObject> local, Action<SceneObject?> made)
    {
        if (spawner is null || !spawner || !spawner.Client.InRoom || Camera.Main is not { } camera)
        {
            made(local());
            yield break;
        }
        SceneObject? tool = null;
        var head = camera.Transform;
        var client = spawner.Client;
        int asked = client.CurrentRoom?.MasterClientId ?? -1;
        spawner.SpawnObjectWithLocalReference(networkedName, head.Position, head.Rotation, obj => tool = obj);
        float since = Time.RealtimeSinceStartup;
        bool said = false;
        while (tool is null && spawner && client.InRoom && client.CurrentRoom?.MasterClientId == asked)
        {
            if (!said && Time.RealtimeSinceStartup - since >= SpawnSeconds)
            {
                Log.Warning("[InSession] the session's master has not handed out a " + networkedName + " yet");
                said = true;
            }
            yield return null;
        }
        if (tool is null) Log.Warning("[InSession] the session's master did not hand out a " + networkedName);
        made(tool);
    }

    protected override void OnDestroy() => PutAway();
}
