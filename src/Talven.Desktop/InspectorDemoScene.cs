using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Foundation.State;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Desktop;

/// <summary>
/// The inspector demo (`--demo inspector`): the demo procedure, downloaded as `--procedure` does, laid out as
/// the inspector's tree of rows in a 600-unit area of a screen canvas.
/// </summary>
public static class InspectorDemoScene
{
    public const string Name = "Inspector Demo";
    public const float AreaHeight = 600f;

    /// <summary>The tree has been laid out.</summary>
    public static bool Shown { get; private set; }

    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken)
    {
        Shown = false;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.17f, 0.2f);
        if (TalvenStateManager.GetSingleton<PlatformState>(silent: true) is null)
            new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas("Inspector Canvas");
        var area = UIObject.Create("Inspector Area", canvas.Transform);
        area.AddComponent<RectMask2D>();
        ((RectTransform)area.Transform).SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, AreaHeight));
        var status = UIFactory.CreateLabel(area.Transform, "Fetching the demo procedure...", 18f, "Status");
        status.Color = Color.White;
        status.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 30f));
        var content = UIObject.Create("Content", area.Transform);
        ((RectTransform)content.Transform).SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var pool = UIObject.Create("Row Pool", area.Transform);
        pool.SetActive(false);

        // A folder of this run's own, so that runs side by side never share a download.
        string folder = Path.Combine(Application.TemporaryCachePath, "inspector-demo-" + Guid.NewGuid().ToString("N"));
        var opener = new SceneObject("Procedure Opener").AddComponent<ProcedureScene.ProcedureOpener>();
        (opener.Folder, opener.DemoToken, opener.FetchOnly) = (folder, demoToken, true);
        var shower = opener.SceneObject.AddComponent<TreeShower>();
        (shower.Opener, shower.Content, shower.Pool, shower.Status, shower.Folder) = (opener, content.Transform, pool.Transform, status, folder);
    }

    private sealed class TreeShower : Component
    {
        public ProcedureScene.ProcedureOpener? Opener;
        public Transform? Content;
        public Transform? Pool;
        public Label? Status;
        public string Folder = "";
        private readonly CancellationTokenSource _stop = new();

        protected override async void Start()
        {
            try
            {
                var (document, _, _) = await Opener!.Fetch(_stop.Token);
                var (procedure, _, _) = await ProcedureFileUtils.LoadProcedure(document);
                if (procedure is null) throw new InvalidOperationException(document + " is no procedure");
                var manager = new JsonEditorManager();
                var frame = new JsonWindowFrame(new JsonWindow(manager), Content!, Pool!);
                InspectorRowAssets.RegisterTemplates(frame);
                var root = frame.SetRootObject(procedure)!;
                root.CalcDisplayHeight();
                // The title is selected, as after opening a procedure: its group opens for it.
                var title = root.NestedTrackers?.Select(group => group.FindChildNamed("Title")).FirstOrDefault(t => t is not null);
                if (title is not null)
                {
                    manager.SelectedTracker = title;
                    title.ExpandParents();
                }
                frame.UpdateLayout(0f, AreaHeight);
                Status!.SceneObject.SetActive(false);
                Log.Info("[Desktop] inspector tree of " + procedure.Title + ": " + frame.RootTracker!.Height + " units high");
                Shown = true;
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Error("[Desktop] the inspector demo could not show the procedure: " + e.Message);
                if (Status is not null) Status.Text = "The demo procedure could not be shown: " + e.Message;
            }
        }

        protected override void OnDestroy()
        {
            _stop.Cancel();
            try
            {
                if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
            }
            catch (IOException e)
            {
                Log.Warning("[Desktop] the inspector demo's download stays in " + Folder + ": " + e.Message);
            }
        }
    }
}
