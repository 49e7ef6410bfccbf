using System.Collections;
using System.Numerics;
using Talven.Assets;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --highlight: once the space's model has loaded, puts a highlight tester on it with keys 1 and 2 held, so the
/// model shows its pulsing highlight and a copy at a socket beside it.
/// </summary>
public sealed class HighlightScript : DesktopScript
{
    // A model that never loads must not hold the run.
    private const float GiveUpSeconds = 120f;

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        ModelViewer? viewer = null;
        while ((viewer = FindObjectsByType<ModelViewer>().FirstOrDefault(v => v.ModelObject != null && !v.IsEnvironmentViewer)) is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] no model loaded to highlight");
                yield break;
            }
            yield return null;
        }
        var model = viewer.ModelObject!;
        var settings = HighlightAssets.AddSettings(SceneObject);
        settings.SetColors(new Color(0f, 0.82f, 0.08f, 0.67f), new Color(1f, 0.65f, 0f, 0.8f), new Color(0.2f, 0.5f, 1f, 0.8f));
        var socket = new SceneObject("Highlight Socket");
        socket.Transform.SetParent(model.Transform.Parent, false);
        var size = Bounds(model);
        socket.Transform.SetPositionAndRotation(model.Transform.Position + viewer.Transform.Right * (size.Size.X * 1.3f + 0.1f), model.Transform.Rotation);
        socket.Transform.LocalScale = model.Transform.LocalScale;
        var tester = SceneObject.AddComponent<HighlightTester>();
        tester.Target = model;
        tester.SocketTransform = socket.Transform;
        tester.Settings = settings;
        tester.HoldRegular = true;
        tester.HoldSocket = true;
        Log.Info("[Desktop] highlighting " + model.Name);
    }

    private static Bounds Bounds(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0) return new Bounds(model.Transform.Position, Vector3.Zero);
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);
        return bounds;
    }
}
