/*
 * Builds the login canvas as a tree of scene objects and hands each panel's controls to the
 * component that drives it. Build is the entry: it creates the canvas, calls one builder per
 * panel, records the login steps in LoginCanvasPanels and adds the controllers that serve the
 * canvas as a whole. Panel makes the common frame and leaves it inactive, so a step shows only
 * once something activates it. Text and Action stack items downwards through Top, which moves a y
 * cursor passed by ref, so calls must follow the order on screen.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.App.Login.Panel;
using Talven.App.Widgets;
using Talven.Avatars;
using Talven.Common.UI.Workspace;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.Lists;
using Talven.UI.Layout;
using Talven.UI.PopupSystem;

namespace Talven.Assets;

/// <summary>The login canvas of the platform scene: one panel per login step, built in code.</summary>
public static class LoginCanvasAssets
{
    /// <summary>
    /// Width of the standard panel. The blocked hosts panel derives its own width from it, so a
    /// change here also resizes that panel and its grid cells.
    /// </summary>
    public const float PanelWidth = 460f;

    /// <param name="signedIn">What shows once signed in; a placeholder with the user, the workspace and a way out when none is given.</param>
    /// <param name="screenForms">The forms stand on a flat screen, before the rig that keys walk.</param>
    public static Canvas Build(SceneObject? signedIn = null, bool screenForms = false)
    {
        // A given signedIn object is only recorded, not moved under this canvas; the placeholder
        // is built only when it is null. The forms must be built before the backdrop loop, which
        // reads them back from the panels component.
        var canvas = UIFactory.CreateCanvas("Login Canvas");
        canvas.SortingOrder = 5;
        var panels = canvas.SceneObject.AddComponent<LoginCanvasPanels>();
        panels.LoginForm = BuildLoginForm(canvas.Transform);
        panels.ControlExplanation = BuildControlExplanation(canvas.Transform);
        panels.WorkspaceSelection = BuildWorkspaceSelection(canvas.Transform);
        // An e-mail typed before its field was clicked is meant for the form, not steps of the view behind it.
        if (screenForms)
            foreach (var form in new[] { panels.LoginForm!, panels.WorkspaceSelection! }) form.AddComponent<FullscreenDialogBackdrop>();
        panels.SignedIn = signedIn ?? BuildSignedIn(canvas.Transform);
        BuildBlockedHosts(canvas.Transform);
        canvas.SceneObject.AddComponent<LoginPanelPopupHandler>();
        // The controller lives on its own scene object rather than on the canvas, so it needs the
        // canvas transform handed to it as the parent to use.
        var sso = new SceneObject("Sso Controller").AddComponent<SsoController>();
        sso._overrideParent = canvas.Transform;
        sso._browserTemplate = WebBrowserWindowAssets.BuildSsoBrowserTemplate();
        var support = canvas.SceneObject.AddComponent<BookADemoController>();
        support._browserTemplate = WebBrowserWindowAssets.BuildSupportBrowserTemplate();
        return canvas;
    }

    /// <summary>
    /// Centres a box of PanelWidth by the given height and returns it inactive, so callers fill it
    /// while it is hidden. Callers may place it again afterwards, as the blocked hosts panel does.
    /// </summary>
    private static SceneObject Panel(Transform parent, string name, float height)
    {
        var panel = UIObject.Create<TranslucentImage>(name, parent);
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, height));
        panel.Color = new Color(1f, 1f, 1f, 0.6f);
        var shadow = panel.SceneObject.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.25f);
        shadow.OffsetDistance = 4f;
        panel.SceneObject.AddComponent<StylablePanel>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Pins an item to the parent's top edge, 24 units in from each side, then moves the cursor
    /// past it plus a gap of 14. y is negative downwards: from -24, a title 36 high leaves it at
    /// -74 for the next item.
    /// </summary>
    private static void Top(Component c, ref float y, float height)
    {
        c.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-48f, height));
        y -= height + 14f;
    }

    /// <summary>
    /// Makes a wrapped label and advances the cursor by the height passed in, not by the height the
    /// text turns out to need; longer text therefore needs a larger height from the caller. The
    /// label ignores raycasts, so it does not take clicks meant for what lies behind it.
    /// </summary>
    private static Label Text(Transform parent, string text, float size, ref float y, float height, bool bold = false, string name = "Text")
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        Top(label, ref y, height);
        return label;
    }

    private static Button Action(Transform parent, string text, ref float y, StylableButton.ColorTheme theme = StylableButton.ColorTheme.CallToAction)
    {
        var button = PopupAssets.BuildButton(parent, text);
        button.SceneObject.Name = text + " Button";
        // Relies on PopupAssets.BuildButton putting a StylableButton on the button; the ! only
        // quiets the compiler, and a missing component would throw here.
        button.GetComponent<StylableButton>()!.ButtonColorTheme = theme;
        Top(button, ref y, 48f);
        return button;
    }

    /// <summary>
    /// Lays out the form in two ways: the outer column is stacked by a layout group, while the
    /// controls inside the input group are placed by hand because some of them share a row. The
    /// controller is added last, when every control it refers to exists.
    /// </summary>
    private static SceneObject BuildLoginForm(Transform parent)
    {
        var so = Panel(parent, "Login Panel", 456f);
        float y = -24f;
        Text(so.Transform, "Log in to TalvenXR", 26f, ref y, 36f, bold: true, name: "Title");
        var column = UIObject.Create("Column", so.Transform);
        column.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-48f, 400f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildControlWidth = true;
        // The group sets widths only. Each child keeps the height it was given, which is why the
        // entries below go through Sized, and why the input group can change its height and push
        // the rest down.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;

        // The e-mail field and the password group; the group's height follows the fields shown.
        var inputs = UIObject.Create("Input Fields", column.Transform);
        // Starts 48 high, the height of the e-mail field alone.
        inputs.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 48f));
        var fit = inputs.AddComponent<AutoFitHeightToChildren>();
        var name = PopupAssets.BuildInputField(inputs.Transform);
        name.SceneObject.Name = "E-mail";
        // The placeholder text changes only if the placeholder is a Label; otherwise it is left as
        // BuildInputField made it.
        if (name.Placeholder is Label namePlaceholder) namePlaceholder.Text = "E-mail";
        name.ContentType = InputContentType.EmailAddress;
        // The 52 kept free on the right holds the 46-wide arrow button and a gap of 6.
        AtTop(name, 0f, 48f, right: 52f);
        var arrow = PopupAssets.BuildButton(inputs.Transform, "→");
        arrow.SceneObject.Name = "Continue Arrow";
        arrow.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(46f, 48f));
        var spinner = UIObject.Create<ProceduralImage>("Username Spinner", inputs.Transform);
        spinner.CornerRadius = 4f;
        spinner.Color = new Color(0.039f, 0.118f, 0.98f, 0.85f);
        // Sits over the arrow button: 21 down and 6 high puts its middle at 24, halfway down the
        // 48-high row. It starts inactive, and the controller receives it to show when needed.
        spinner.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -21f), new Vector2(36f, 6f));
        spinner.SceneObject.AddComponent<SpinnerMotion>();
        spinner.SceneObject.SetActive(false);
        var passwordGroup = UIObject.Create("Password Group", inputs.Transform);
        // Begins 10 below the e-mail field (48 + 10). Its height of 84 is the password field's 48,
        // a gap of 6 and the 30-high toggle at -54, so changing one of these means changing the
        // sum.
        AtTop(passwordGroup.Rect(), -58f, 84f);
        // One canvas group covers both the password field and its toggle, so the controller can
        // fade them as a unit.
        var passwordFade = passwordGroup.AddComponent<CanvasGroup>();
        var password = PopupAssets.BuildInputField(passwordGroup.Transform);
        password.SceneObject.Name = "Password";
        if (password.Placeholder is Label passwordPlaceholder) passwordPlaceholder.Text = "Password";
        password.ContentType = InputContentType.Password;
        AtTop(password, 0f, 48f);
        var show = Check(passwordGroup.Transform, "Show password", "Show Password");
        AtTop(show, -54f, 30f);

        var stay = Check(column.Transform, "Stay logged in", "Stay Logged In");
        Sized(stay, 30f);
        var proceed = ColumnButton(column.Transform, "Continue", StylableButton.ColorTheme.CallToAction);
        var login = ColumnButton(column.Transform, "Log in", StylableButton.ColorTheme.CallToAction);
        var forgot = ColumnButton(column.Transform, "Forgot password", StylableButton.ColorTheme.Gray);
        var forgotFade = forgot.SceneObject.AddComponent<CanvasGroup>();
        var support = ColumnButton(column.Transform, "Need support?", StylableButton.ColorTheme.Gray);

        // The controller gets its controls only through these assignments. A control added to or
        // dropped from the form has to be matched here.
        var controller = so.AddComponent<LoginPanelController>();
        controller._nameField = name;
        controller._passwordField = password;
        controller._passwordCanvasGroup = passwordFade;
        controller._usernameSpinner = spinner.SceneObject;
        controller._stayLoginToggle = stay;
        controller._showPasswordToggle = show;
        controller._loginButton = login;
        controller._continueButton = proceed;
        controller._continueArrowButton = arrow;
        controller._forgotPasswordButton = forgot;
        controller._forgotPasswordCanvasGroup = forgotFade;
        controller._autoFitLoginInputFieldsGroupHeight = fit;
        controller._bookADemoButton = support;
        return so;
    }

    private static void AtTop(Component c, float top, float height, float right = 0f) => AtTop(c.Rect(), top, height, right);

    /// <summary>
    /// Places by hand from the top left. The pivot is on the left edge, so right takes width from
    /// the right side only, and top is negative downwards.
    /// </summary>
    private static void AtTop(RectTransform rect, float top, float height, float right = 0f) =>
        rect.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, top), new Vector2(-right, height));

    /// <summary>
    /// Sets full parent width and a fixed height. The zero position is only a start, since the
    /// column's layout group arranges its children.
    /// </summary>
    private static void Sized(Component c, float height) =>
        c.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, height));

    /// <summary>
    /// Returns an unticked toggle without placing it; the caller does that, with AtTop inside the
    /// password group or Sized in the column.
    /// </summary>
    private static Toggle Check(Transform parent, string text, string name)
    {
        var toggle = UIFactory.CreateToggle(parent, text, name);
        toggle.GetComponentInChildren<Label>(true)!.FontSize = 18f;
        toggle.IsOn = false;
        // The box must show on the white panel while it is unticked.
        if (toggle.TargetGraphic is Image box) box.Color = new Color(0.78f, 0.8f, 0.84f);
        return toggle;
    }

    /// <summary>
    /// Like Action, but without a cursor: the column's layout group decides where the button goes,
    /// so only its height is set.
    /// </summary>
    private static Button ColumnButton(Transform parent, string text, StylableButton.ColorTheme theme)
    {
        var button = PopupAssets.BuildButton(parent, text);
        button.SceneObject.Name = text + " Button";
        button.GetComponent<StylableButton>()!.ButtonColorTheme = theme;
        Sized(button, 44f);
        return button;
    }

    private static SceneObject BuildControlExplanation(Transform parent)
    {
        var so = Panel(parent, "Control Explanation", 330f);
        float y = -24f;
        Text(so.Transform, "Moving around", 26f, ref y, 36f, bold: true, name: "Title");
        Text(so.Transform, "Hold the right mouse button and drag to look around. Walk with W, A, S and D. Click a panel or an object to use it. In a session, press M for the menu: add content, see the participants, save or leave.",
            19f, ref y, 120f);
        // The page component is added first because the button's click is bound straight to its
        // method, whereas the other panels hand their buttons to a controller.
        var page = so.AddComponent<ControlExplanationController>();
        Action(so.Transform, "Continue", ref y).OnClick.AddListener(page.ContinueFromControlExplanation);
        return so;
    }

    /// <summary>
    /// The list hangs from the top and the button row stands on the bottom edge. In the panel's
    /// height of 520 the list ends at 74 + 330 = 404 and the row starts at 452, which leaves 48
    /// between them.
    /// </summary>
    private static SceneObject BuildWorkspaceSelection(Transform parent)
    {
        var so = Panel(parent, "Workspace Selection", 520f);
        float y = -24f;
        Text(so.Transform, "Choose a workspace", 26f, ref y, 36f, bold: true, name: "Title");
        var list = UIObject.Create("Workspaces", so.Transform);
        list.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-48f, 330f));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        var buttons = UIObject.Create("Buttons", so.Transform);
        buttons.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(-48f, 48f));
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14f;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        // The two buttons share the row evenly: 460 - 48 = 412 wide, less the spacing of 14, gives
        // 199 each.
        row.ChildForceExpandWidth = true;
        var back = PopupAssets.BuildButton(buttons.Transform, "Back");
        var logout = PopupAssets.BuildButton(buttons.Transform, "Log out");
        logout.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.Destructive;
        var controller = so.AddComponent<WorkspaceSelectionController>();
        controller._workspacesParent = list.Transform;
        // Both templates are built anew for each canvas and stay outside the panel; the list
        // object itself starts empty.
        controller._sectionTemplate = BuildSectionTemplate();
        controller._workspaceButtonTemplate = BuildWorkspaceRowTemplate();
        controller._backButton = back;
        controller._logoutButton = logout;
        return so;
    }

    /// <summary>
    /// Makes the heading block for a group of workspaces. The section is its own child container,
    /// so rows added to it are stacked under the title by the same layout group.
    /// </summary>
    internal static SectionListEntry BuildSectionTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Organisation Section", asTemplate: true);
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        var title = UIFactory.CreateLabel(so.Transform, "", 18f, "Title");
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        // The layout group controls child heights, so the title states its height here instead of
        // through its rectangle.
        title.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 26f;
        title.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.DarkGray;
        var section = so.AddComponent<SectionListEntry>();
        section.Title = title;
        section.ChildContainer = so.Rect();
        // Makes the section as tall as its title and rows together, so it grows with the number of
        // rows.
        so.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return section;
    }

    internal static WorkspaceSelectionButton BuildWorkspaceRowTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Workspace Row", asTemplate: true);
        // Fixes the row at 44, because the layout groups above it control height and do not force
        // children to expand.
        so.AddComponent<LayoutElement>().PreferredHeight = 44f;
        var face = so.AddComponent<TranslucentImage>();
        face.Translucency = false;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        so.AddComponent<StylableButton>();
        var label = UIFactory.CreateLabel(so.Transform, "", 19f);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole row, so it must let clicks through to the face that the
        // button uses as its target.
        label.RaycastTarget = false;
        var entry = so.AddComponent<WorkspaceSelectionButton>();
        entry._workspace = label;
        entry._button = button;
        return entry;
    }

    /// <summary>
    /// Used only when Build is given no signed-in view. Both texts start empty, and their heights
    /// of 58 and 30 are reserved up front, so the log out button does not shift when they are
    /// filled.
    /// </summary>
    private static SceneObject BuildSignedIn(Transform parent)
    {
        var so = Panel(parent, "Signed In", 236f);
        float y = -24f;
        var placeholder = so.AddComponent<SignedInPlaceholder>();
        placeholder.UserText = Text(so.Transform, "", 21f, ref y, 58f, bold: true, name: "User");
        placeholder.WorkspaceText = Text(so.Transform, "", 19f, ref y, 30f, name: "Workspace");
        placeholder.LogoutButton = Action(so.Transform, "Log out", ref y, StylableButton.ColorTheme.Destructive);
        return so;
    }

    /// <summary>
    /// Builds two pages that fill the same panel, a plain message with the host grid and a
    /// technical one. Only the first is active at the start, and the list component gets both pages
    /// and both buttons so it can swap them.
    /// </summary>
    private static void BuildBlockedHosts(Transform parent)
    {
        const float width = PanelWidth + 320f;
        var so = Panel(parent, "Blocked Hosts", 300f);
        // Replaces the centred placement from Panel: the box stands 24 above the bottom edge and
        // is 780 wide.
        so.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(width, 300f));
        // Outside the hidden panel, so that it wakes with the canvas and shows the panel when hosts are blocked.
        var blocked = new SceneObject("Blocked Hosts List").AddComponent<BlockedHostsList>();
        blocked.Panel = so;

        var normal = UIObject.Create("User Message", so.Transform);
        normal.Rect().Stretch();
        float y = -18f;
        Text(normal.Transform, "Some services cannot be reached", 20f, ref y, 28f, bold: true, name: "Title");
        Text(normal.Transform, "Your network blocks services TalvenXR needs. Ask your IT department to allow the hosts below.", 16f, ref y, 24f, name: "Advice");
        var grid = UIObject.Create("Hosts Grid", normal.Transform);
        grid.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(-48f, 150f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        layout.ConstraintCount = 3;
        // Three columns share the width inside the margins: (780 - 48) / 3 - 4 = 240 each, so a
        // row takes 720 of the 732 available.
        layout.CellSize = new Vector2((width - 48f) / 3f - 4f, 50f);
        blocked._grid = grid.Transform;
        var cell = UIFactory.CreateLabel(so.Transform, "", 15f, "Host Cell");
        cell.RaycastTarget = false;
        cell.HorizontalOverflow = HorizontalWrapMode.Wrap;
        cell.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        // The template hangs on the panel, not in the grid, so the grid does not give it a cell,
        // and it stays hidden while inactive.
        cell.SceneObject.SetActive(false);
        blocked._cellTemplate = cell;
        // A cursor of its own, because y stops at the top of the grid (-98). The 48-high button
        // ends at -294, just inside the panel's 300; the other page's button uses the same -246,
        // so both appear in one place.
        float by = -246f;
        blocked._showTechnicalButton = Action(normal.Transform, "Technical details", ref by, StylableButton.ColorTheme.Standard);
        blocked._userMessage = normal;

        var technical = UIObject.Create("Technical Message", so.Transform);
        technical.Rect().Stretch();
        float ty = -18f;
        Text(technical.Transform, "Technical details", 20f, ref ty, 28f, bold: true, name: "Title");
        Text(technical.Transform, "The start-up checks open a WebSocket on port 443 to each host, then plain TCP on its fallback ports, and send an HTTP GET "
            + "to each address listed. A host that answers none of them blocks the start.", 16f, ref ty, 150f, name: "Details");
        float back = -246f;
        blocked._backButton = Action(technical.Transform, "Back", ref back, StylableButton.ColorTheme.Standard);
        blocked._technicalMessage = technical;
        technical.SetActive(false);
    }
}
