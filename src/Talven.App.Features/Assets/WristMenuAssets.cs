/*
 * Builds the wrist menu in code as a tree of scene objects and wires the components on it to each
 * other. BuildController makes a template whose controller refers to a fresh menu from BuildMenu.
 * BuildMenu sets up a world-space canvas, adds the clock and two groups, and fills the groups
 * through RootButton, which uses ButtonObject for root and sub-buttons alike. Actions are bound
 * last, by searching the finished tree for buttons and matching their object names, so those names
 * act as keys and the groups must be complete before that search.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;
using Talven.Foundation.Util;
using Talven.UI.Tooltips;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Assets;

/// <summary>The wrist menu's templates: the menu with its groups, buttons and clock, and the controller that hangs it on the hands.</summary>
public static class WristMenuAssets
{
    /// <summary>
    /// Object names of the two groups. "Settings" is also the name of a root button in the main
    /// group, so a search by name alone can match either.
    /// </summary>
    public const string MainGroup = "Main";
    public const string SettingsGroup = "Settings";

    /// <summary>
    /// In canvas units, with the buttons laid out to fit. Three sub-buttons end at 8 + 200 + 12 +
    /// 632 = 852 of the 880 width; a fourth would run past the edge.
    /// </summary>
    private static readonly Vector2 CanvasSize = new(880f, 656f);

    /// <summary>The canvas's point that sits where the menu is placed on the wrist: its lowest 280 units stay under it.</summary>
    private static readonly Vector2 CanvasPivot = new(0.5f, 280f / 656f);
    private static readonly Vector2 ButtonSize = new(200f, 84f);
    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.92f);
    private static readonly Color Face = new(0.24f, 0.26f, 0.32f, 1f);
    private static readonly Color Highlight = new(0.25f, 0.55f, 0.95f, 1f);
    private static readonly Color ChildPanel = new(0.16f, 0.18f, 0.24f, 0.95f);

    /// <summary>The root buttons of the main group and their sub-buttons.</summary>
    public static readonly (string Name, string[] Subs, string Tip)[] MainButtons =
    {
        ("Tools", new[] { "Pen", "Laser", "Eraser" }, "Pen, laser pointer and eraser"),
        ("Content", new[] { "Model", "Image", "Video" }, "Add content to the space"),
        ("Voice", Array.Empty<string>(), "Microphone on or off"),
        ("Settings", Array.Empty<string>(), "Settings"),
        ("Avatar", new[] { "Equipment" }, "Your avatar's equipment"),
    };

    /// <summary>A menu 0.3 m wide: a clock over the main group's buttons; a settings group with one way back.</summary>
    public static SceneObject BuildMenu()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Wrist Menu", true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        root.AddComponent<GraphicRaycaster>();
        // A fingertip of the other hand presses the buttons under it, once per push.
        root.AddComponent<Talven.Platform.InputToolkit.NearInteractionTouchableUI>();
        var rect = root.Rect();
        rect.SizeDelta = CanvasSize;
        // A row more than the hand leaves free below the menu grows upwards.
        rect.Pivot = CanvasPivot;
        // One canvas unit in metres, about 0.00034. The same factor on each axis keeps the
        // proportions, so the 656 units of height come to about 0.22 m.
        float s = 0.3f / CanvasSize.X;
        rect.LocalScale = new Vector3(s, s, s);
        var menu = root.AddComponent<WristMenu>();

        var clockLabel = UIFactory.CreateLabel(root.Transform, "00:00", 52f, "Clock");
        // Anchored at the top left, where negative y goes down. The clock spans 8 to 68 units
        // below the top edge, which leaves 12 units before the first button at 80.
        clockLabel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(200f, 60f));
        clockLabel.Color = Color.White;
        clockLabel.RaycastTarget = false;
        clockLabel.SceneObject.AddComponent<Clock>()._text = clockLabel;

        var groups = UIObject.Create("Groups", root.Transform);
        groups.Rect().Stretch();
        menu._groupsContainer = groups.Transform;

        var main = Group(groups.Transform, MainGroup);
        for (int i = 0; i < MainButtons.Length; i++)
        {
            // Rows are 84 + 12 = 96 units apart, so the five buttons start at -80, -176, -272,
            // -368 and -464, and the last ends 548 units down. A sixth would end at 644, still
            // inside the canvas; a seventh would not.
            var button = RootButton(main._buttonsContainer!.Transform, MainButtons[i].Name, new Vector2(8f, -80f - i * (ButtonSize.Y + 12f)), MainButtons[i].Subs, MainButtons[i].Tip);
            // Adding content is not for users below Author during a training, as on the desktop's menu.
            if (MainButtons[i].Name == "Content") button.SceneObject.AddComponent<LmsDisableButtonSetup>();
        }
        // Equipment is not for a running procedure nor offline; its browser closes when the button goes.
        foreach (var equipment in main._buttonsContainer!.GetComponentsInChildren<WristButton>(true).Where(b => b.SceneObject.Name == "Equipment"))
            equipment.SceneObject.AddComponent<EquipmentButtonSetup>();
        menu._defaultGroup = main;

        var settings = Group(groups.Transform, SettingsGroup);
        RootButton(settings._buttonsContainer!.Transform, "Back", new Vector2(8f, -80f), Array.Empty<string>(), "Back to the main menu");

        // The menu's actions: the wrist-menu set-up binds their events when a menu is made.
        var functions = root.AddComponent<WristMenuFunctions>();
        // The trigger sits on a button's content object, so its parent is the button that carries
        // the name. Content objects are built switched off, hence the search that includes
        // inactive ones. Without a button named "Voice" this stays null.
        functions._mutetooltip = root.GetComponentsInChildren<TalvenTooltipTrigger>(true).FirstOrDefault(t => t.SceneObject.Transform.Parent?.SceneObject.Name == "Voice");
        foreach (var button in root.GetComponentsInChildren<WristButton>(true))
        {
            var (action, argument) = ActionOf(button.SceneObject.Name);
            // Tools, Content, Settings, Avatar and Back have no action of their own and get no
            // binding component.
            if (action == WristButtonAction.Action.None) continue;
            var binding = button.SceneObject.AddComponent<WristButtonAction>();
            binding._functions = functions;
            binding._wristButton = button;
            binding._action = action;
            binding._argument = argument;
        }
        return root;
    }

    /// <summary>
    /// Keyed by the object name given in MainButtons: renaming a button there without changing it
    /// here silently drops its action. The three content buttons share one action and pass their
    /// own name as the argument, so "Image" gives Content with "Image".
    /// </summary>
    private static (WristButtonAction.Action, string) ActionOf(string button) => button switch
    {
        "Pen" => (WristButtonAction.Action.PenColor, ""),
        "Laser" => (WristButtonAction.Action.LaserPointer, ""),
        "Eraser" => (WristButtonAction.Action.Eraser, ""),
        "Model" or "Image" or "Video" => (WristButtonAction.Action.Content, button),
        "Voice" => (WristButtonAction.Action.MicrophoneToggle, ""),
        "Equipment" => (WristButtonAction.Action.Equipment, ""),
        _ => (WristButtonAction.Action.None, ""),
    };

    /// <summary>
    /// Makes an empty group filling its parent. The buttons container is set before returning,
    /// which is what lets BuildMenu use it without a null check.
    /// </summary>
    private static WristMenuGroup Group(Transform parent, string name)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().Stretch();
        so.AddComponent<CanvasGroup>();
        var group = so.AddComponent<WristMenuGroup>();
        var buttons = UIObject.Create("Buttons", so.Transform);
        buttons.Rect().Stretch();
        group._buttonsContainer = buttons;
        return group;
    }

    /// <summary>A button at the left edge, its sub-buttons in a row to its right over their own background.</summary>
    public static WristButton RootButton(Transform parent, string name, Vector2 topLeft, string[] subs, string tip)
    {
        var button = ButtonObject(parent, name, name);
        var trigger = button._content!.AddComponent<TalvenTooltipTrigger>();
        trigger._toolTip = tip;
        trigger.OverrideDefaultFontSize = true;
        trigger.FontSize = 34f;
        button.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, ButtonSize);
        // A button without sub-buttons keeps its child background and sub-category root unset and
        // gets no arrow.
        if (subs.Length == 0) return button;

        // Each sub-button takes 200 units plus a gap of 8, with 8 more to close the row: three
        // give 632, one gives 216.
        float width = subs.Length * (ButtonSize.X + 8f) + 8f;
        var background = UIFactory.CreateImage(button.Transform, "Child Background", new Vector2(width, ButtonSize.Y + 16f), ChildPanel);
        background.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(width, ButtonSize.Y + 16f));
        background.RaycastTarget = false;
        background.SceneObject.SetActive(false);
        button._childBackground = background.SceneObject;

        var subRoot = UIObject.Create("Sub Category", button.Transform);
        // Starts 8 units inside the background (20 against 12) and is 16 narrower, leaving an even
        // margin of 8. For three subs that is 616, exactly three buttons and two gaps.
        subRoot.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(width - 16f, ButtonSize.Y));
        var layout = subRoot.AddComponent<DirectionalLayoutGroup>();
        layout.SetLayoutDirection(DirectionalLayoutGroup.LayoutDirection.Right);
        layout._spacing = 8f;
        button._subCategroyRoot = subRoot.Transform;
        foreach (var sub in subs)
        {
            var child = ButtonObject(subRoot.Transform, sub, sub);
            // Only the size is set, since the layout group on the parent places the children in a
            // row.
            child.Rect().SizeDelta = ButtonSize;
            child._collapseMenuOnClick = true;
        }

        var arrowRoot = UIObject.Create("Arrow", button.Transform);
        arrowRoot.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(20f, 40f));
        var arrow = arrowRoot.AddComponent<PopoutArrow>();
        var right = UIFactory.CreateLabel(arrowRoot.Transform, ">", 32f, "Right");
        right.Rect().Stretch();
        right.Color = Color.White;
        right.RaycastTarget = false;
        arrow._rightArrow = right.SceneObject;
        return button;
    }

    private static WristButton ButtonObject(Transform parent, string name, string text)
    {
        var so = UIObject.Create(name, parent);
        var wrist = so.AddComponent<WristButton>();

        // Created before the face, so the face is drawn over it.
        var highlight = UIFactory.CreateImage(so.Transform, "Highlight", null, Highlight);
        highlight.Rect().Stretch(-6f);
        highlight.RaycastTarget = false;
        wrist._buttonContainer = highlight.SceneObject;

        var face = UIFactory.CreateButton(so.Transform, text, "Content");
        face.Rect().Stretch();
        var image = face.SceneObject.GetComponent<Image>()!;
        image.Color = Face;
        // Looked up while the face is still active, because this search does not ask for inactive
        // objects; switching the face off has to come after it.
        var label = face.SceneObject.GetComponentInChildren<Label>()!;
        label.Color = Color.White;
        label.FontSize = 34f;
        // The face is what the pointer hits, as the highlight takes no raycasts, so the hover
        // binding sits there and refers back to the button on the parent.
        face.SceneObject.AddComponent<WristButtonHoverBinding>()._wristButton = wrist;
        face.SceneObject.SetActive(false);
        wrist._content = face.SceneObject;
        wrist._button = face;
        wrist._buttonIcon = image;
        wrist._buttonText = label;
        return wrist;
    }

    /// <summary>The controller with this menu as its template; the XR lobby places one in the headset scene.</summary>
    public static SceneObject BuildController()
    {
        var template = SceneObject.CreateTemplate("Wrist Menu XR Controller");
        // Each call builds its own menu. The controller only holds a reference to it; the menu is
        // not made a child of the template here.
        template.AddComponent<WristMenuXRController>()._menuTemplate = BuildMenu();
        return template;
    }
}
