/*
 * Builds the debug panel and the component that holds its templates. AddCreator sets the press
 * count and timing and calls BuildPanel twice, once for each render mode, so both variants share
 * one layout and differ only in their canvas. BuildPanel fills the popup's fields using the small
 * Page, Label and Button helpers, which measure positions from the parent's top left corner. The
 * popup receives every control by reference; no click handlers are attached here.
 */
using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The debug panel's template, over the screen or on a world canvas, and the creator that opens it.</summary>
public static class DebugMenuAssets
{
    public static readonly Vector2 PanelSize = new(900f, 640f);

    /// <summary>A creator with both templates: five presses at most 1 s apart and at least 0.1 s apart open a panel.</summary>
    public static DebugMenuCreator AddCreator(SceneObject owner)
    {
        var creator = owner.AddComponent<DebugMenuCreator>();
        creator._amountOfTrigger = 5;
        creator._triggerTimeInterval = 1f;
        creator._delayBeforeNextClick = 0.1f;
        // Both panels are built at once, when the creator is added, and stay inactive as
        // templates.
        creator._screenSpaceTemplate = BuildPanel(RenderMode.ScreenSpaceOverlay);
        creator._worldSpaceTemplate = BuildPanel(RenderMode.WorldSpace);
        return creator;
    }

    public static SceneObject BuildPanel(RenderMode mode)
    {
        var canvas = UIFactory.CreateCanvas("Debug Menu", mode);
        var root = canvas.SceneObject;
        // Switched off before the popup is added, so the popup's fields are filled while its
        // object is inactive.
        root.SetActive(false);
        // Drawn over canvases with a lower order, such as the desktop session menu at 20.
        canvas.SortingOrder = 90;
        if (mode == RenderMode.WorldSpace)
        {
            // Only a world canvas needs a size and scale of its own: 900 by 640 at a thousandth
            // becomes 0.9 by 0.64 in the world. An overlay canvas takes its size from the screen.
            canvas.Rect().SizeDelta = PanelSize;
            canvas.Rect().LocalScale = new Vector3(1f / 1000f);
        }
        var panel = UIFactory.CreatePanel(root.Transform, "Debug Panel");
        panel.Color = new Color(0.96f, 0.96f, 0.97f, 0.97f);
        // Centred by anchors and pivot, so the panel fills the world canvas exactly and sits in
        // the middle of a screen.
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var popup = root.AddComponent<DebugMenuPopup>();
        var p = panel.Transform;
        Label(p, "Debug", 28f, new Vector2(20f, -16f), new Vector2(300f, 40f));
        // The top row is counted from the right edge in steps of 140: buttons 130 wide with gaps
        // of 10. Close covers 760 to 890, Auto test 200 to 330.
        popup._closeButton = Button(p, "Close", new Vector2(PanelSize.X - 140f, -16f));
        popup._refreshButton = Button(p, "Refresh", new Vector2(PanelSize.X - 280f, -16f));
        popup._debugConsoleButton = Button(p, "Console", new Vector2(PanelSize.X - 420f, -16f));
        popup._networkDebugButton = Button(p, "Network test", new Vector2(PanelSize.X - 560f, -16f));
        popup._autoTestButton = Button(p, "Auto test", new Vector2(PanelSize.X - 700f, -16f));
        popup._showSimulationPageButton = Button(p, "Simulation", new Vector2(20f, -70f));
        // Lies exactly on the Simulation button, so the two page buttons take up one place; Reset
        // intro starts 10 after it.
        popup._showInfoPageButton = Button(p, "Info", new Vector2(20f, -70f));
        popup._resetIntroButton = Button(p, "Reset intro", new Vector2(160f, -70f));

        var info = Page(p, "Info Page");
        // A canvas group on each page lets the page's visibility and input be controlled as a
        // whole.
        popup._infoPage = info.AddComponent<CanvasGroup>();
        // The five texts are stacked with gaps of 10, the last ending at 440 of the page's 500.
        // Their boxes have fixed heights, so a longer text needs the ones below it moved.
        popup._buildConstantsText = Label(info.Transform, "", 18f, new Vector2(20f, 0f), new Vector2(840f, 50f));
        popup._deviceInfoText = Label(info.Transform, "", 18f, new Vector2(20f, -60f), new Vector2(840f, 100f));
        popup._memoryInfoText = Label(info.Transform, "", 18f, new Vector2(20f, -170f), new Vector2(840f, 100f));
        popup._memoryErrorsText = Label(info.Transform, "", 18f, new Vector2(20f, -280f), new Vector2(840f, 120f));
        popup._multiplayerInfoText = Label(info.Transform, "", 18f, new Vector2(20f, -410f), new Vector2(840f, 30f));

        // Covers the same area as the info page, and comes later among the panel's children.
        var simulation = Page(p, "Simulation Page");
        popup._simulationPage = simulation.AddComponent<CanvasGroup>();
        var dropdown = UIFactory.CreateDropdown(simulation.Transform);
        dropdown.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, 0f), new Vector2(260f, 40f));
        popup._simulationModeDropdown = dropdown;
        popup._failAfterLabel = Label(simulation.Transform, "Fail after Calls: 0", 18f, new Vector2(20f, -60f), new Vector2(400f, 36f));
        var input = UIFactory.CreateInputField(simulation.Transform, "Calls");
        input.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -100f), new Vector2(200f, 40f));
        popup._failAfterCallsInput = input;
        var toggle = UIFactory.CreateToggle(simulation.Transform, "Simulate cache miss");
        toggle.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -160f), new Vector2(300f, 36f));
        popup._cacheMissToggle = toggle;
        popup._clearCacheButton = Button(simulation.Transform, "Clear cache", new Vector2(20f, -220f));
        return root;
    }

    /// <summary>
    /// A page stretched over the panel's width, starting 130 below the top, under both button rows.
    /// The height is the panel's less 140: 640 gives 500, which leaves 10 free at the bottom.
    /// </summary>
    private static SceneObject Page(Transform parent, string name)
    {
        var page = UIObject.Create(name, parent);
        page.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(0f, -140f));
        return page;
    }

    private static Label Label(Transform parent, string text, float size, Vector2 topLeft, Vector2 box)
    {
        var label = UIFactory.CreateLabel(parent, text, size);
        label.Color = new Color(0.12f, 0.13f, 0.16f);
        label.Alignment = TextAnchor.UpperLeft;
        // Labels let rays through. The heading's box runs from 20 to 320 and overlaps the Auto
        // test button, which can still be pressed.
        label.RaycastTarget = false;
        label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, box);
        return label;
    }

    /// <summary>
    /// A button of fixed size, 130 by 40, which the column steps of 140 rely on. Its object is
    /// named after its caption, as in "Close Button".
    /// </summary>
    private static Button Button(Transform parent, string text, Vector2 topLeft)
    {
        var button = UIFactory.CreateButton(parent, text, text + " Button");
        button.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, new Vector2(130f, 40f));
        return button;
    }
}
