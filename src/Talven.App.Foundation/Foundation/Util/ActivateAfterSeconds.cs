/*
 * Enabling starts a routine that shows the starting state, waits and then applies the end state.
 * Stop is shared by OnEnable and OnDisable, so a restart first finishes whatever an earlier run
 * left, and an early disable still reaches the end state.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Swaps two sets of objects a fixed time after it is enabled; disabled early, it leaves the end state.</summary>
public class ActivateAfterSeconds : Component
{
    [SerializeField] internal float _seconds = 3f;
    [SerializeField] internal List<SceneObject> _objectsToActivate = new();
    [SerializeField] internal List<SceneObject> _objectsToDeactivate = new();
    private Routine? _routine;

    protected override void OnEnable()
    {
        Stop();
        _routine = StartRoutine(Run());
    }

    protected override void OnDisable() => Stop();

    private IEnumerator Run()
    {
        SetAll(_objectsToDeactivate, true);
        SetAll(_objectsToActivate, false);
        yield return new WaitForSeconds(_seconds);
        EndState();
        _routine = null;
    }

    private void Stop()
    {
        EndState();
        StopRoutine(_routine);
        _routine = null;
    }

    private void EndState()
    {
        // Activation comes last, so an object in both lists ends active; Run uses the same list
        // order and starts it inactive.
        SetAll(_objectsToDeactivate, false);
        SetAll(_objectsToActivate, true);
    }

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var o in objects)
            if (o is not null) o.SetActive(active);
    }
}
