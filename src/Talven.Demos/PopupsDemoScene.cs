/*
 * Fills the engine demo scene with a panel of styled controls and a set of popups that are all
 * open at once. Build first makes sure that the things they rely on exist: the blur source on the
 * main camera, a platform state, an event system and the style and popup managers. BuildWidgets
 * then stacks the controls from the top of the panel down, with Top moving a shared y position
 * along. ShowPopups opens the popups and moves some of them to other corners of the popup canvas
 * so that they can be seen side by side.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Demos;

/// <summary>The popups demo (--demo popups): the styled popups and controls over the engine demo scene, the scene blurred through them.</summary>
public static class PopupsDemoScene
{
    public const string Name = "Popups Demo";

    public static void Build(Scene scene)
    {
        DemoScene.Build(scene);
        // Has to follow DemoScene.Build, which comes first so that its main camera can be found;
        // with no main camera the blur source is left out.
        Camera.Main?.SceneObject.AddComponent<TranslucentImageSource>();
        // A state that is already published is kept, as is an existing event system below; only a
        // missing one is created.
        if (TalvenStateManager.GetSingleton<PlatformState>(silent: true) is null)
            new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        if (EventSystem.Current is null) UIFactory.CreateEventSystem();
        StyleAssets.CreateManager();
        var popups = PopupAssets.CreateManager();
        popups.PopupCanvas!.GetComponent<CanvasScaler>()!.ScaleFactor = 0.8f;
        BuildWidgets();
        ShowPopups(popups);
    }

    private static void ShowPopups(PopupManager popups)
    {
        var canvas = popups.PopupCanvas!.Transform;
        popups.CallFadePopup(new PopupSettings { Message = "Saved to your workspace", ActiveTime = 3600f, OverridePosition = CanvasPosition.UpperCenter });
        popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Leave the session?",
            Message = "Everyone else stays in the room.",
            MessageType = PopupManager.MessageType.request,
            Buttons = new List<PopupButton> { new("Cancel"), new("OK") },
        });
        var input = popups.CallInputPopup("Name the procedure", "Pump maintenance", null, PopupManager.MessageType.edit,
            new List<PopupButton> { new("Cancel"), new("Save") });
        // The caret at the end rather than the whole text selected, so the name reads plainly.
        input.InputField!.MoveTextEnd(false);

        var countdown = popups.CallCountdownPopup("Traveling to new room in ", PopupManager.MessageType.warning, 9);
        // The name must match a direct child of the popup canvas. Passing false keeps the popup's
        // local placement, so it is laid out relative to its new parent.
        countdown.Transform.SetParent(canvas.Find("UpperRight"), false);

        float progress = 0f;
        TalvenPopup? bar = null;
        // The callback captures bar, which is assigned only when this call returns, so it must not
        // be invoked before then. Each call adds 0.02 and the value stops at 0.72 after about 36
        // calls, so the bar never fills up.
        bar = popups.CallProgressSpinner("Downloading the space", updateProgress: () =>
        {
            progress = MathF.Min(0.72f, progress + 0.02f);
            bar!.SetProgress(progress, LoadingText(progress));
        });
        bar.Transform.SetParent(canvas.Find("LowerRight"), false);
        ((RectTransform)bar.Transform).AnchoredPosition = new Vector2(0f, 40f);

        var dark = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Dark popup",
            Message = "The same request in the dark skin.",
            ColorTheme = TalvenPopup.ColorTheme.Dark,
            Buttons = new List<PopupButton> { new("Dismiss") },
        });
        // The countdown already sits in UpperRight, so this popup is moved 300 units down from the
        // anchor to keep the two apart.
        dark.Transform.SetParent(canvas.Find("UpperRight"), false);
        ((RectTransform)dark.Transform).AnchoredPosition = new Vector2(0f, -300f);
        dark.Panel!.PanelColor = StylableComponent.DuzColor.Black;
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.72 gives "72 %". The invariant culture keeps the text
    /// the same on every machine.
    /// </summary>
    private static string LoadingText(float p) => p.ToString("P0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A translucent panel with buttons of several themes, a toggle, a dropdown and a scroll view.</summary>
    private static void BuildWidgets()
    {
        var canvas = UIFactory.CreateCanvas("Widgets Canvas");
        canvas.SortingOrder = 10;
        var panel = UIObject.Create<TranslucentImage>("Widgets Panel", canvas.Transform);
        // Zero anchors and a zero pivot tie the panel to the canvas's bottom left corner, 24 units
        // in and 40 up.
        panel.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24f, 40f), new Vector2(400f, 640f));
        panel.Color = new Color(1f, 1f, 1f, 0.5f);
        var shadow = panel.SceneObject.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.25f);
        shadow.OffsetDistance = 4f;
        panel.SceneObject.AddComponent<StylablePanel>();

        // The top edge of the next control, measured from the panel's top and negative downwards.
        // The title takes it from -24 to -70, the five buttons to -360, the toggle to -400 and the
        // dropdown to -452. The scroll view then ends at -602, inside the panel's 640 units, which
        // leaves little room for another control.
        float y = -24f;
        var title = UIFactory.CreateLabel(panel.Transform, "Controls", 24f, "Title");
        title.FontStyle = FontStyle.Bold;
        Top(title.Rect(), ref y, 34f);
        title.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;

        (string Text, StylableButton.ColorTheme Theme)[] themes =
        {
            ("Standard", StylableButton.ColorTheme.Standard),
            ("Call to action", StylableButton.ColorTheme.CallToAction),
            ("Destructive", StylableButton.ColorTheme.Destructive),
            ("Gray", StylableButton.ColorTheme.Gray),
            ("Dark with blue", StylableButton.ColorTheme.DarkGraykWithBlueHighlight),
        };
        foreach (var (text, theme) in themes)
        {
            var button = PopupAssets.BuildButton(panel.Transform, text);
            Top(button.Rect(), ref y, 46f);
            // The theme goes on the StylableButton that BuildButton's result must already carry; a
            // button without one would fail here.
            button.GetComponent<StylableButton>()!.ButtonColorTheme = theme;
        }

        var toggle = UIFactory.CreateToggle(panel.Transform, "Show hints");
        Top(toggle.Rect(), ref y, 28f);
        toggle.GetComponentInChildren<Label>()!.FontSize = 18f;
        var toggleStyle = toggle.SceneObject.AddComponent<StylableToggle>();
        toggleStyle.OnColor = StylableToggle.ColorTheme.CallToAction;
        toggleStyle.LayoutType = StylableComponent.Layout.Custom;

        var dropdown = UIFactory.CreateDropdown(panel.Transform, new[] { "Metric units", "Imperial units" });
        Top(dropdown.Rect(), ref y, 40f);
        if (dropdown.CaptionText is { } caption) caption.FontSize = 18f;
        var dropdownStyle = dropdown.SceneObject.AddComponent<StylableDropdown>();
        dropdownStyle.EnableTranslucency = false;
        dropdownStyle.Color = StylableComponent.DuzColor.White;

        var scroll = UIFactory.CreateScrollView(panel.Transform);
        Top(scroll.Rect(), ref y, 150f);
        scroll.SceneObject.AddComponent<StylableScrollView>();
        var content = scroll.Content!;
        // Twelve rows of 28 units make 336, more than the 150 units of the view, so the list
        // scrolls. The count and the row height are repeated in the loop below and must change
        // together with these.
        content.SizeDelta = new Vector2(content.SizeDelta.X, 12 * 28f);
        for (int i = 0; i < 12; i++)
        {
            var row = UIFactory.CreateLabel(content, $"Step {i + 1}: check the valve", 17f, "Row " + (i + 1));
            // Each row hangs from the top of the content: row 0 at -4, row 1 at -32. A height of
            // 26 in a step of 28 leaves a gap of 2, and the negative width makes the row 20 units
            // narrower than the content.
            row.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -i * 28f - 4f), new Vector2(-20f, 26f));
        }
    }

    /// <summary>
    /// Controls must be passed in the order they appear, since each call starts where the previous
    /// one left y.
    /// </summary>
    private static void Top(RectTransform rt, ref float y, float height)
    {
        // The anchors stretch across the parent, so -48 is a difference in width: in the 400 unit
        // panel a control is 352 wide with a margin of 24 on both sides.
        rt.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-48f, height));
        // Moves past this control and a gap of 12, so a button of 46 advances y by 58.
        y -= height + 12f;
    }
}
