/*
 * Builds the UI test runner's interface in code and returns its manager with the controls filled
 * in. Build puts the manager, the playback and the window size component on one canvas root, then
 * adds the overlays in turn: menu, recording bar, save panel, playback bar, result panel and the
 * panel for a missing test folder. Panel and Bar return an overlay that is already off and hand
 * out its transform for the contents. Picture makes a framed image and Entry the row to copy for a
 * test.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.TestRunner;
using Talven.UI.DUZ;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The UI test runner's canvas over everything: its overlays all start hidden.</summary>
public static class TestRunnerAssets
{
    /// <summary>
    /// Most buttons get no listener here; they are handed over in fields, and the manager has to
    /// connect them. The save panel's Cancel is the exception.
    /// </summary>
    public static AutoTestUIManager Build()
    {
        var canvas = PopupAssets.CreateScaledCanvas("Test Runner Canvas", 40);
        var root = canvas.SceneObject;
        // Keeps the canvas and the components on its root across scene loads. A scene change does
        // not clear it away, so a second call of Build would leave two runners.
        EngineObject.DontDestroyOnLoad(root);
        var runner = root.AddComponent<AutoTestUIManager>();
        runner._playback = root.AddComponent<TestSequencePlayback>();
        runner._windowSizeManager = root.AddComponent<WindowSizeManager>();
        var t = canvas.Transform;

        runner._menuOverlay = Panel(t, "Menu", new Vector2(900f, 760f), out var menu);
        Text(menu, "Title", "UI test runner", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(800f, 56f), bold: true, alignment: TextAnchor.MiddleCenter);
        runner._recordNewButton = Button(menu, "Record new", new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(340f, 64f));
        runner._playAllButton = Button(menu, "Play all", new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(340f, 64f));
        // Relies on the Button helper putting a StylableButton on its object; without one this
        // line throws.
        runner._playAllButton.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.CallToAction;
        var list = UIObject.Create("Tests", menu);
        list.Rect().Stretch();
        // The offsets are insets from the stretched edges, so Stretch has to come first. In the
        // 900 by 760 panel they leave 820 by 520 for the list, and seven rows of 64 with gaps of 8
        // take 496 of that.
        list.Rect().OffsetMin = new Vector2(40f, 130f);
        list.Rect().OffsetMax = new Vector2(-40f, -110f);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        // Rows keep their own height; the layout just stacks them.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 8f;
        runner._testList = list.Transform;
        runner._testEntryTemplate = Entry();
        // Made without a parent and switched off below: it is a pattern to copy, not a part of the
        // menu. The null! merely quiets the compiler about the missing parent.
        runner._noTestsEntryTemplate = Text(null!, "No Tests", "No tests recorded yet", 28f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f),
            alignment: TextAnchor.MiddleCenter).SceneObject;
        runner._noTestsEntryTemplate.SetActive(false);

        runner._recordOverlay = Bar(t, "Recording", out var record);
        var dot = UIObject.Create<Image>("Recording Dot", record);
        dot.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(28f, 28f));
        dot.SceneObject.AddComponent<RecordingIndicator>()._image = dot;
        Text(record, "Recording Text", "Recording", 30f, new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(200f, 48f), bold: true);
        runner._stopRecordingButton = Button(record, "Stop", new Vector2(1f, 0.5f), new Vector2(-280f, 0f), new Vector2(200f, 56f));
        runner._cancelRecordingButton = Button(record, "Cancel", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(160f, 56f));

        runner._recordResultOverlay = Panel(t, "Save Recording", new Vector2(1100f, 860f), out var save);
        Text(save, "Title", "Save the recording", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(900f, 56f), bold: true, alignment: TextAnchor.MiddleCenter);
        // 960 by 540 is 16:9, as are the 880 by 495 pictures of the result panel, so a widescreen
        // shot fills the frame in both places.
        runner._checkImage = Picture(save, "Check Image", new Vector2(0f, 40f), new Vector2(960f, 540f));
        // The search field serves as a plain name input: its two buttons are switched off, and its
        // hint is replaced when the placeholder is a Label.
        runner._testNameField = Search(save, new Vector2(0.5f, 0f), new Vector2(-200f, 80f), out var searchButton, out var clearButton);
        searchButton.SceneObject.SetActive(false);
        clearButton.SceneObject.SetActive(false);
        if (runner._testNameField.Placeholder is Label hint) hint.Text = "Test name";
        runner._saveRecordingButton = Button(save, "Save", new Vector2(0.5f, 0f), new Vector2(180f, 80f), new Vector2(200f, 60f));
        runner._saveRecordingButton.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.CallToAction;
        var cancelSave = Button(save, "Cancel", new Vector2(0.5f, 0f), new Vector2(400f, 80f), new Vector2(200f, 60f));
        // Connected here because this button has no field on the manager. It shares its handler's
        // name with the recording bar's Cancel, so both ways of giving up belong together.
        cancelSave.OnClick.AddListener(runner.BtnCancelRecording);

        runner._playbackOverlay = Bar(t, "Playback", out var playback);
        Text(playback, "Playback Text", "Playing the test...", 30f, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(360f, 48f), bold: true);
        runner._cancelPlaybackButton = Button(playback, "Cancel", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(160f, 56f));
        var log = UIFactory.CreateScrollView(playback, "Log");
        // Sits between the text on the left and Cancel on the right. At 60 units high it shows two
        // and a half log lines of 24.
        log.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, 0f), new Vector2(520f, 60f));
        runner._logScroll = log;
        // The layout goes on the scroll view's content, not on the view itself, so that the lines
        // stack inside the part that moves. The content must exist, or this throws.
        var logLayout = log.Content!.SceneObject.AddComponent<VerticalLayoutGroup>();
        logLayout.ChildControlHeight = false;
        logLayout.ChildForceExpandHeight = false;
        runner._logList = log.Content.Transform;
        var line = Text(null!, "Log Line", "", 18f, new Vector2(0f, 1f), Vector2.Zero, new Vector2(500f, 24f));
        // The component sits on the label's own object, so one copy of that object brings both the
        // text and the component that refers to it.
        runner._logEntryTemplate = line.SceneObject.AddComponent<LogEntry>();
        runner._logEntryTemplate._text = line;
        line.SceneObject.SetActive(false);

        // Two pictures 880 wide, centred 460 to either side, leave a gap of 40 between them and 30
        // at each edge of the 1860 panel. The labels above use the same offsets, so move them
        // together.
        runner._playbackResultOverlay = Panel(t, "Playback Result", new Vector2(1860f, 760f), out var result);
        Text(result, "Title", "Check image and this run", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(1200f, 56f), bold: true,
            alignment: TextAnchor.MiddleCenter);
        Text(result, "Check Label", "Check image", 26f, new Vector2(0.5f, 1f), new Vector2(-460f, -100f), new Vector2(880f, 40f), alignment: TextAnchor.MiddleCenter);
        Text(result, "Now Label", "This run", 26f, new Vector2(0.5f, 1f), new Vector2(460f, -100f), new Vector2(880f, 40f), alignment: TextAnchor.MiddleCenter);
        runner._compareImageOne = Picture(result, "Compare Check", new Vector2(-460f, 10f), new Vector2(880f, 495f));
        runner._compareImageTwo = Picture(result, "Compare New", new Vector2(460f, 10f), new Vector2(880f, 495f));
        runner._resultOkButton = Button(result, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 64f));

        runner._notMappedOverlay = Panel(t, "Not Mapped", new Vector2(900f, 360f), out var notMapped);
        Text(notMapped, "Title", "No test repository", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 56f), bold: true, alignment: TextAnchor.MiddleCenter);
        Text(notMapped, "Hint", "Choose the folder that holds Test_Blueprints", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(800f, 48f),
            alignment: TextAnchor.MiddleCenter);
        runner._mapTestPathButton = Button(notMapped, "Choose folder", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 64f));
        // The overlays are all off now, but the root stays active, so the components on it can
        // run.
        return runner;
    }

    /// <summary>
    /// The returned object and the content transform belong to the same panel: one is for showing
    /// and hiding it, the other for filling it. It is switched off before the caller adds children.
    /// </summary>
    private static SceneObject Panel(Transform parent, string name, Vector2 size, out Transform content)
    {
        var panel = UIObject.Create<Image>(name, parent);
        panel.Color = new Color(0.97f, 0.97f, 0.98f, 1f);
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.SceneObject.SetActive(false);
        content = panel.Transform;
        return panel.SceneObject;
    }

    // A strip along the top edge: it leaves the interface under test free for the clicks.
    private static SceneObject Bar(Transform parent, string name, out Transform content)
    {
        var bar = UIObject.Create<Image>(name, parent);
        bar.Color = new Color(0.97f, 0.97f, 0.98f, 0.95f);
        // Hangs 8 units below the top edge and is 80 high, so it covers nothing lower than 88
        // units from the top.
        bar.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(1400f, 80f));
        bar.SceneObject.SetActive(false);
        content = bar.Transform;
        return bar.SceneObject;
    }

    /// <summary>
    /// Returns the inner picture, not its frame. The frame fixes the area, and where the image's
    /// ratio differs the frame's grey shows beside it; switching off the returned image leaves the
    /// frame visible.
    /// </summary>
    private static Image Picture(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var frame = UIObject.Create<Image>(name + " Frame", parent);
        frame.Color = new Color(0.85f, 0.87f, 0.9f);
        frame.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var picture = UIObject.Create<Image>(name, frame.Transform);
        picture.Rect().Stretch();
        picture.PreserveAspect = true;
        return picture;
    }

    /// <summary>
    /// Makes the inactive row to copy for a test. Its 820 units match the width left by the menu
    /// list's insets. The button centres are 150 apart at a width of 140, which leaves 10 between
    /// them.
    /// </summary>
    private static AutoTestEntry Entry()
    {
        var face = UIObject.Create<Image>("Test Entry", (Transform?)null);
        face.Color = Color.White;
        face.Rect().SizeDelta = new Vector2(820f, 64f);
        var entry = face.SceneObject.AddComponent<AutoTestEntry>();
        entry._name = Text(face.Transform, "Name", "", 28f, new Vector2(0f, 0.5f), new Vector2(260f, 0f), new Vector2(480f, 48f));
        entry._runButton = Button(face.Transform, "Run", new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(140f, 52f));
        entry._deleteButton = Button(face.Transform, "Delete", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(140f, 52f));
        face.SceneObject.SetActive(false);
        return entry;
    }
}
