using System.Collections;
using System.Numerics;
using Talven.Assets;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --draw: from frame 60, once the whiteboard takes strokes, a desktop pen driven by a scripted mouse draws a red
/// zigzag on the whiteboard, then, with 3D allowed, a blue loop in the air; then the space is saved.
/// </summary>
public sealed class DrawingDemoScript : DesktopScript
{
    public const string WhiteboardTitle = "Whiteboard";
    private const float GiveUpSeconds = 60f;
    private const int FramesPerSegment = 3;

    private Vector2 _pointer;
    private bool _pressed;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        Projection2DSurface? surface = null;
        while (Time.FrameCount < 60 || (surface = WhiteboardSurface()) is null || !surface.IsDrawingAllowed || Camera.Main is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] no whiteboard to draw on: surface " + (WhiteboardSurface() is { } found ? "found, drawing allowed " + found.IsDrawingAllowed : "missing")
                    + ", camera " + (Camera.Main is null ? "missing" : "there"));
                yield break;
            }
            yield return null;
        }
        SceneObject? pen = null;
        foreach (var step in SpawnPen(made => pen = made)) yield return step;
        if (pen is null) yield break;
        var driver = pen.AddComponent<DesktopPenDriver>();
        driver._tip = pen.GetComponent<DrawingPenTip>();
        driver._surfaceMask = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.Drawable));
        driver.PointerSource = () => _pointer;
        driver.PressSource = () => _pressed;
        var synchronizer = pen.GetComponent<DrawingSynchronizer>()!;
        float made = Time.RealtimeSinceStartup;
        while (!synchronizer.IsInitialized && Time.RealtimeSinceStartup - made < 10f) yield return null;
        if (!synchronizer.IsInitialized) Log.Warning("[Desktop] the pen did not get ready");
        synchronizer.SetColor(new Color(0.9f, 0.1f, 0.1f, 1f), true);
        Log.Info("[Desktop] drawing a zigzag on the whiteboard");

        var camera = Camera.Main!;
        var corners = new Vector3[4];
        ((RectTransform)surface!.Transform).GetWorldCorners(corners);
        var a = camera.WorldToScreenPoint(corners[0]);
        var c = camera.WorldToScreenPoint(corners[2]);
        var min = new Vector2(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y));
        var size = new Vector2(MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
        var zigzag = Enumerable.Range(0, 7).Select(i => min + new Vector2(size.X * (0.2f + 0.1f * i), size.Y * (i % 2 == 0 ? 0.35f : 0.65f))).ToList();
        foreach (var step in Stroke(zigzag)) yield return step;

        pen.GetComponent<TalvenDrawingImplementor>()!.Allow3D = true;
        synchronizer.SetColor(new Color(0.1f, 0.3f, 0.95f, 1f), true);
        Log.Info("[Desktop] drawing a loop in the air");
        // The bare wall right of the whiteboard: the mouse ray hits no surface there, so the pen draws in the air.
        var centre = new Vector2(Screen.Width * 0.672f, Screen.Height * 0.5f);
        float radius = Screen.Height * 0.05f;
        var loop = Enumerable.Range(0, 25).Select(i => centre + radius * new Vector2(MathF.Cos(i * MathF.Tau / 24f), MathF.Sin(i * MathF.Tau / 24f))).ToList();
        foreach (var step in Stroke(loop)) yield return step;

        // The new drawing viewers come from the session's master; wait for both before saving.
        float waited = Time.RealtimeSinceStartup;
        while (FindObjectsByType<DrawingState>().Sum(s => s.Drawings.Count) < 2 && Time.RealtimeSinceStartup - waited < 20f) yield return null;
        Log.Info("[Desktop] strokes filed: " + FindObjectsByType<DrawingState>().Sum(s => s.Drawings.Count));
        bool done = false;
        ContentSpaceManager.ExistingInstance?.SaveContentSpace(null, null, false, file =>
        {
            Log.Warning("[Desktop] the space with its drawings was saved");
            done = true;
        }, null, null, error =>
        {
            Log.Warning("[Desktop] the drawings were not saved: " + error);
            done = true;
        });
        float saving = Time.RealtimeSinceStartup;
        while (!done && Time.RealtimeSinceStartup - saving < 30f) yield return null;
        for (int i = 0; i < 10; i++) yield return null;
    }

    private static Projection2DSurface? WhiteboardSurface()
    {
        var frame = FindObjectsByType<ViewerRoot>().FirstOrDefault(v => v.CurrentTitle == WhiteboardTitle);
        return frame?.UIRoot?.SceneObject.GetComponentInChildren<Projection2DSurface>();
    }

    // In a session the pen is the room's networked pen, so the others see each stroke as it is drawn.
    private static IEnumerable<object?> SpawnPen(Action<SceneObject?> made)
    {
        ToolAssets.RegisterRoomTemplates();
        return DesktopPen.Spawn(FindFirstObjectByType<ObjectSpawner>(), ToolAssets.NetworkedPenName, () => DrawingAssets.BuildPen(asTemplate: false), made);
    }

    private IEnumerable<object?> Stroke(List<Vector2> path)
    {
        _pointer = path[0];
        yield return null;
        yield return null;
        _pressed = true;
        yield return null;
        yield return null;
        for (int i = 1; i < path.Count; i++)
            for (int f = 1; f <= FramesPerSegment; f++)
            {
                _pointer = Vector2.Lerp(path[i - 1], path[i], f / (float)FramesPerSegment);
                yield return null;
            }
        // One more still frame, so the last corner counts as a change of direction and is added.
        _pointer += new Vector2(0.5f, -3f);
        yield return null;
        yield return null;
        _pressed = false;
        yield return null;
        yield return null;
    }
}
