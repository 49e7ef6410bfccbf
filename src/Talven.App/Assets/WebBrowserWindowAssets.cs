/*
 * Builds the sign-in and support browser windows as templates. Both builders take the same path:
 * Window makes the frame, title, close button and web view, the builder adds its own browser
 * component, and Wire gives that component the close button, loading screen and spinner. The
 * support window then gets an error page with a retry button. That page is made after the loading
 * screen in the same area, so it is drawn over it.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.WebView;
using Talven.Streaming.Browser.Shared;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Assets;

/// <summary>The private browser windows of the login: the sign-in page's window and the support page's window.</summary>
public static class WebBrowserWindowAssets
{
    /// <summary>
    /// The web view's resolution is worked out from this size, so the page follows when the window
    /// is resized here.
    /// </summary>
    public static readonly Vector2 WindowSize = new(620f, 600f);
    /// <summary>
    /// Height kept free above the page. The page's placement, its resolution and the spinner all
    /// use it, and they have to agree.
    /// </summary>
    private const float TitleHeight = 52f;

    public static SceneObject BuildSsoBrowserTemplate()
    {
        var so = Window("Sign-in Browser", "Sign in", out var close, out var area);
        var browser = so.AddComponent<SsoBrowser>();
        Wire(browser, close, area);
        return so;
    }

    public static SceneObject BuildSupportBrowserTemplate()
    {
        var so = Window("Support Browser", "Support", out var close, out var area);
        var browser = so.AddComponent<BookADemoWebbrowser>();
        Wire(browser, close, area);
        var error = UIObject.Create<Image>("Error Page", area);
        error.Rect().Stretch();
        error.Color = Color.White;
        var text = UIFactory.CreateLabel(error.Transform, "The support page could not be loaded. Check your connection and try again.", 20f, "Message");
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(-60f, 80f));
        var retry = PopupAssets.BuildButton(error.Transform, "Retry");
        retry.SceneObject.Name = "Retry Button";
        retry.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(180f, 48f));
        // Starts hidden; the browser gets both the page and its button, to show the one and listen
        // to the other.
        error.SceneObject.SetActive(false);
        browser._errorPage = error.SceneObject;
        browser._onRetryErrorPageButton = retry;
        return so;
    }

    /// <summary>
    /// Takes the shared base type, so it serves both browsers. The component must already be on the
    /// window, because the spinner is attached to the browser's own transform.
    /// </summary>
    private static void Wire(CreateCustomWebBrowser browser, Button close, Transform area)
    {
        browser._closeBrowserButton = close;
        // The window sits where the template puts it: on the 2D canvas, over the login panel.
        browser._browserVerticalOffset = 0f;
        browser._browserDepthOffset = 0f;
        var loading = UIObject.Create<Image>("Loading Screen", area);
        loading.Rect().Stretch();
        loading.Color = new Color(0.93f, 0.94f, 0.96f);
        var label = UIFactory.CreateLabel(loading.Transform, "Loading…", 22f, "Text");
        label.Alignment = TextAnchor.MiddleCenter;
        label.Rect().Stretch();
        browser._loadingScreen = loading.SceneObject;
        var spinner = UIObject.Create<ProceduralImage>("Loading Spinner", browser.Transform);
        spinner.CornerRadius = 4f;
        spinner.Color = new Color(0.039f, 0.118f, 0.98f, 0.85f);
        // Centred 48 below the window's top and 6 high, it covers 45 to 51, just inside the title
        // strip of 52. It is a child of the window rather than of the page, so the loading screen
        // does not cover it.
        spinner.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -TitleHeight + 4f), new Vector2(60f, 6f));
        spinner.SceneObject.AddComponent<SpinnerMotion>();
        browser._loadingSpinner = spinner.SceneObject;
    }

    private static SceneObject Window(string name, string title, out Button close, out Transform area)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        var face = so.AddComponent<TranslucentImage>();
        face.Translucency = false;
        face.Color = Color.White;
        so.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, WindowSize);
        var shadow = so.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.3f);
        shadow.OffsetDistance = 5f;
        // The wheel axis gives a tenth per notch and the page scrolls in pixels: a notch scrolls 100 of them.
        so.AddComponent<WebBrowserMouseWheelScrollHandler>()._scrollSensitivity = 1000f;
        var heading = UIFactory.CreateLabel(so.Transform, title, 22f, "Title");
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        heading.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-20f, -12f), new Vector2(-80f, 30f));
        close = PopupAssets.BuildButton(so.Transform, "Close");
        close.SceneObject.Name = "Close Button";
        close.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.Gray;
        close.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -8f), new Vector2(90f, 38f));
        var page = UIObject.Create<RawImage>("Web View", so.Transform);
        // Stretched over the window, then cut by 20 in width and 62 in height and moved down by
        // 26. In a 620 by 600 window the page is 600 by 538, starting 57 below the top and ending
        // 5 above the bottom.
        page.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -TitleHeight / 2f), new Vector2(-20f, -TitleHeight - 10f));
        page.Color = Color.White;
        var canvas = page.SceneObject.AddComponent<WebViewCanvas>();
        // The window's wheel handler scrolls the page on desktops.
        canvas.WheelStep = 0f;
        var view = page.SceneObject.AddComponent<WebBrowserView>();
        // Must equal the page's size above, here 600 by 538, so that one page pixel falls on one
        // canvas unit and the text is not scaled.
        view.Resolution = new Vector2(WindowSize.X - 20f, WindowSize.Y - TitleHeight - 10f);
        area = page.Transform;
        return so;
    }
}
