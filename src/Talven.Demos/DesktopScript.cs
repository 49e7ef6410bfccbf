using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Demos.SpaceSession;

namespace Talven.Demos;

/// <summary>
/// A scripted run that clicks and types as a person would, through an input of its own that the event system reads
/// beside the user's mouse and keyboard (never in their place).
/// </summary>
public abstract class DesktopScript : Component, IDesktopScript
{
    protected readonly TestUIInput Input = new();

    public bool Ended { get; private set; }

    public int Steps { get; private set; }

    /// <summary>Marks a stage reached, so a run's limit waiting for the script grants the next stage its own bound.</summary>
    protected void Stepped() => Steps++;

    protected override void Start()
    {
        EventSystem.Current?.AddInput(Input);
        StartRoutine(RunToEnd());
    }

    // A scene load brings a new event system; the script's input follows it.
    protected override void Update() => EventSystem.Current?.AddInput(Input);

    /// <summary>The current event system (made when a scene has none) with this script's input beside the user's.</summary>
    protected EventSystem UseEvents()
    {
        var events = EventSystem.Current ?? UIFactory.CreateEventSystem();
        events.AddInput(Input);
        return events;
    }

    protected abstract IEnumerator Run();

    /// <summary>
    /// Waits until the demo space shows. No clock of its own: signing in and loading take what the machine gives them,
    /// and the run's limit, which waits for a script only while it or the load moves on, ends a load that is stuck.
    /// </summary>
    protected static IEnumerator WaitForSpace()
    {
        while (!SpaceScene.Shown) yield return null;
    }

    /// <summary>Seconds waited since the space showed, counted from <paramref name="start"/>: signing in and loading take
    /// what the machine gives them, so the time before the space shows moves the start along.</summary>
    protected static float SinceShown(ref float start)
    {
        if (!SpaceScene.Shown) start = Time.RealtimeSinceStartup;
        return Time.RealtimeSinceStartup - start;
    }

    private IEnumerator RunToEnd()
    {
        var run = Run();
        while (run.MoveNext()) yield return run.Current;
        Ended = true;
    }

    /// <summary>Moves the mouse over the target's centre (through the camera for a world canvas), presses and releases.</summary>
    protected IEnumerable<object?> Click(Component target)
    {
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        bool world = target.SceneObject.GetComponentInParent<Canvas>() is { RootCanvas.RenderMode: RenderMode.WorldSpace };
        var screen = world && Camera.Main is { } camera ? camera.WorldToScreenPoint(centre) : centre;
        Input.MousePosition = new Vector2(screen.X, screen.Y);
        yield return null;
        Input.SetMouseButton(0, true);
        yield return null;
        Input.SetMouseButton(0, false);
        Stepped();
        yield return null;
        yield return null;
    }
}
