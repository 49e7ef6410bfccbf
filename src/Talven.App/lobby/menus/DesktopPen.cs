using System.Collections;
using Talven.Drawing;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common;

/// <summary>
/// The PC platform's pen: the session menu's Pen puts it in the mouse's hand and a second press puts it away. The left
/// button draws on the surface under the mouse, or in the air where 3D drawing is allowed. In a session it is the room's
/// networked pen, asked of the master as a held tool is, so the others see each stroke as it is drawn.
/// </summary>
public class DesktopPen : Component
{
    public const float SpawnSeconds = 20f;
    public const float ReadySeconds = 10f;

    /// <summary>The room template of the networked pen.</summary>
    public string _networkedPenName = "";

    /// <summary>Makes this program's own pen when there is no room to ask.</summary>
    public Func<SceneObject>? _localPenFactory;

    /// <summary>The surfaces the mouse ray draws on.</summary>
    public LayerMask _surfaceMask;

    /// <summary>The ink the pen starts with.</summary>
    public Color _color = new(0.1f, 0.1f, 0.1f, 1f);

    private SceneObject? _pen;
    private bool _spawning;

    public SceneObject? Pen => _pen is { IsDestroyed: false } pen ? pen : null;

    public void Toggle()
    {
        if (_spawning) return;
        if (Pen is { } pen) PutAway(pen);
        else if (_localPenFactory is { } local)
        {
            _spawning = true;
            StartRoutine(Take(local));
        }
    }

    /// <summary>Puts a held pen away; the room loses its networked copy with it.</summary>
    public void PutAway()
    {
        if (Pen is { } pen) PutAway(pen);
    }

    private void PutAway(SceneObject pen)
    {
        _pen = null;
        if (pen.GetComponentInChildren<NetworkView>(true) is { } view && view.Client.InRoom && view.IsMine) view.Client.Destroy(view);
        else Destroy(pen);
        Log.Info("[InSession] the pen is put away");
    }

    private IEnumerator Take(Func<SceneObject> local)
    {
        SceneObject? pen = null;
        foreach (var step in Spawn(_networkedPenName, local, made => pen = made)) yield return step;
        _spawning = false;
        if (pen is null) yield break;
        _pen = pen;
        var driver = pen.AddComponent<DesktopPenDriver>();
        driver._tip = pen.GetComponent<DrawingPenTip>();
        driver._surfaceMask = _surfaceMask;
        // The pen's strokes carry its colour; it takes one once its synchroniser has started.
        if (pen.GetComponent<DrawingSynchronizer>() is { } synchronizer)
        {
            float made = Time.RealtimeSinceStartup;
            while (!synchronizer.IsInitialized && synchronizer && Time.RealtimeSinceStartup - made < ReadySeconds) yield return null;
            if (synchronizer && synchronizer.IsInitialized) synchronizer.SetColor(_color, true);
            else Log.Warning("[InSession] the pen did not get ready");
        }
        Log.Info("[InSession] the pen is in the mouse's hand: the left button draws");
    }

    /// <summary>In a room the master's networked pen, else this program's own; none when the master hands out none in time.</summary>
    public static IEnumerable<object?> Spawn(string networkedName, Func<SceneObject> local, Action<SceneObject?> made)
    {
        if (ObjectSpawner.Instance is not { } spawner || !spawner.Client.InRoom || Camera.Main is not { } camera)
        {
            made(local());
            yield break;
        }
        SceneObject? pen = null;
        var head = camera.Transform;
        spawner.SpawnObjectWithLocalReference(networkedName, head.Position, head.Rotation, obj => pen = obj);
        float asked = Time.RealtimeSinceStartup;
        while (pen is null && Time.RealtimeSinceStartup - asked < SpawnSeconds) yield return null;
        if (pen is null) Log.Warning("[InSession] the session's master did not hand out a pen");
        made(pen);
    }

    protected override void OnDestroy() => PutAway();
}
