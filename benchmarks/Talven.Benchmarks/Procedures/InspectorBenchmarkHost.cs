using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;

namespace Talven.Benchmarks.Procedures;

/// <summary>An engine host with the stylesheet loaded and an inspector frame with the standard row templates.</summary>
internal static class InspectorBenchmarkHost
{
    public static JsonWindowFrame CreateFrame(JsonEditorManager manager, out EngineTestHost host, out Transform content)
    {
        host = new EngineTestHost();
        // The host starts the log afresh: turned off before it, the lines would still reach the console.
        Log.Enabled = false;
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        host.RunUntil(() => StylesheetManager.Instance?.Current is not null, what: "the stylesheet");
        content = SceneObject.CreateWithTransform<RectTransform>("Content").Transform;
        var pool = SceneObject.CreateWithTransform<RectTransform>("Pool");
        var frame = new JsonWindowFrame(new JsonWindow(manager), content, pool.Transform);
        InspectorRowAssets.RegisterTemplates(frame);
        return frame;
    }
}
