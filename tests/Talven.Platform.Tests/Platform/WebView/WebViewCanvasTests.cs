using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.WebView;
using WebViewPage = Talven.Platform.WebView.WebView;

namespace Talven.Tests.Platform.WebView;

public class WebViewCanvasTests
{
    // The view's rect: 640 × 480 screen pixels centred on a 1280 × 720 screen, so a page pixel is two screen pixels.
    private static (EngineTestHost Host, TestUIInput Input, WebViewCanvas Canvas) Scene()
    {
        var host = new EngineTestHost();
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage(canvas.Transform, "Page", new Vector2(640, 480));
        var go = image.SceneObject;
        EngineObject.DestroyImmediate(image);
        go.AddComponent<RawImage>();
        var webCanvas = go.AddComponent<WebViewCanvas>();
        var events = UIFactory.CreateEventSystem(new TestUIInput());
        return (host, (TestUIInput)events.Input!, webCanvas);
    }

    // The browser works off the main thread, so frames pass quickly while it starts and loads.
    private const int Frames = 20000;

    private static Vector2 Screen(float pageX, float pageY) => new(320 + pageX * 2, 600 - pageY * 2);

    // The page scrolls after the input has reached it, in its own time: the position is read once it is where the
    // test expects (or has not got there within the bound, when the caller's assertion shows where it is).
    private static async Task<double> ScrollY(WebViewPage view, Func<double, bool> expected)
    {
        await view.FlushInputAsync();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            double y = double.Parse(await view.EvaluateAsync("window.scrollY"), System.Globalization.CultureInfo.InvariantCulture);
            if (expected(y) || waited.Elapsed > TimeSpan.FromSeconds(10)) return y;
            await Task.Delay(10);
        }
    }

    // A drag's scroll may still be landing when it is first seen in range: the value counts once it holds still.
    private static async Task<double> SettledScrollY(WebViewPage view, Func<double, bool> expected)
    {
        double last = await ScrollY(view, expected);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Two animation frames apart: a scroll still landing moves in between.
            string next = await view.EvaluateAsync("new Promise(r => requestAnimationFrame(() => requestAnimationFrame(() => r(window.scrollY))))");
            double y = double.Parse(next, System.Globalization.CultureInfo.InvariantCulture);
            if (y == last) return y;
            last = y;
        }
        return last;
    }

    [Fact]
    public void ClicksDragsAndTheWheelReachThePageAtTheMappedPoint()
    {
        var (host, input, canvas) = Scene();
        using var _ = host;
        using var site = new LoopbackSite();
        var view = Page(host, site, canvas, "/tall");
        try
        {
            input.Click(Screen(40, 30), () => host.Step());
            host.Run(async () =>
            {
                await view!.FlushInputAsync();
                Assert.Equal("\"[[40,30]]\"", await view.EvaluateAsync("JSON.stringify(window.clicks)"));
            }, Frames);

            // A drag of 60 page pixels upwards scrolls the page down by as much, and is no click.
            input.MousePosition = Screen(100, 200);
            host.Step();
            input.SetMouseButton(0, true);
            host.Step();
            for (int i = 1; i <= 6; i++) { input.MousePosition = Screen(100, 200 - 10 * i); host.Step(); }
            input.SetMouseButton(0, false);
            host.Step();
            host.Run(async () =>
            {
                Assert.InRange(await ScrollY(view!, y => y is >= 40 and <= 80), 40, 80);
                Assert.Equal("\"[[40,30]]\"", await view!.EvaluateAsync("JSON.stringify(window.clicks)"));
            }, Frames);

            canvas.DragMode = WebDragMode.Disabled;
            input.MousePosition = Screen(100, 200);
            host.Step();
            input.SetMouseButton(0, true);
            host.Step();
            for (int i = 1; i <= 6; i++) { input.MousePosition = Screen(100, 200 - 10 * i); host.Step(); }
            input.SetMouseButton(0, false);
            host.Step();
            double before = 0;
            host.Run(async () => before = await SettledScrollY(view!, y => y is >= 40 and <= 80), Frames);
            Assert.InRange(before, 40, 80);

            input.Scroll(new Vector2(0, -2));
            host.Step();
            host.Run(async () => Assert.Equal(before + 200, await ScrollY(view!, y => Math.Abs(y - (before + 200)) < 0.5), 0), Frames);
            Assert.Same(view!.Texture, canvas.GetComponent<RawImage>()!.Texture);
        }
        finally
        {
            view.Dispose();
        }
    }
    [Fact]
    public void A_press_on_the_page_takes_the_keyboard_from_a_selected_field_and_the_keys_type_into_the_page_until_another_selection()
    {
        var (host, input, canvas) = Scene();
        using var _ = host;
        using var site = new LoopbackSite();
        var field = UIFactory.CreateInputField(canvas.Transform.Parent!, "Address");
        canvas.HardwareKeyboard = true;
        var view = Page(host, site, canvas, "/form");
        try
        {
            field.ActivateInputField();
            host.Step();
            // Into the page's field (10..210, 10..50): the interface's field lets go, the page takes what is typed.
            input.Click(Screen(60, 30), () => host.Step());
            Assert.True(canvas.HasKeyboard);
            Assert.False(field.IsFocused);
            Input.TypeText("abc");
            host.Step();
            Input.TapKey(KeyCode.Backspace);
            host.Step();
            Input.TypeText("d");
            host.Step();
            FieldHolds(host, view, "abd");
            Assert.Equal("", field.Text);

            // Another selection takes the keyboard back: what is typed then is not the page's.
            EventSystem.Current!.SetSelected(field.SceneObject);
            host.Step();
            Assert.False(canvas.HasKeyboard);
            Input.TypeText("x");
            host.Step();
            FieldHolds(host, view, "abd");
        }
        finally
        {
            view.Dispose();
        }
    }

    [Fact]
    public void A_press_while_presses_do_not_work_the_page_only_says_where_and_the_click_carried_on_later_types_into_the_field()
    {
        var (host, input, canvas) = Scene();
        using var _ = host;
        using var site = new LoopbackSite();
        canvas.HardwareKeyboard = true;
        canvas.PagePresses = false;
        var pressed = new List<Vector2>();
        canvas.IdlePressed += pressed.Add;
        var view = Page(host, site, canvas, "/form");
        try
        {
            input.Click(Screen(60, 30), () => host.Step());
            Assert.Equal(new Vector2(60, 30), Assert.Single(pressed));
            Assert.False(canvas.HasKeyboard);
            Input.TypeText("no");
            host.Step();
            FieldHolds(host, view, "");

            // Presses work the page now: the kept press is clicked, and the field takes the keys.
            canvas.PagePresses = true;
            canvas.ClickAndTakeKeyboard(pressed[0]);
            host.Step();
            Assert.True(canvas.HasKeyboard);
            Input.TypeText("yes");
            host.Step();
            FieldHolds(host, view, "yes");
        }
        finally
        {
            view.Dispose();
        }
    }

    // A page of the loopback site in the canvas's view.
    private static WebViewPage Page(EngineTestHost host, LoopbackSite site, WebViewCanvas canvas, string path)
    {
        WebViewPage? view = null;
        host.Run(async () =>
        {
            view = await WebViewPage.CreateAsync(320, 240);
            await view.LoadUrlAsync(site.Url(path));
        }, Frames);
        canvas.View = view;
        return view!;
    }

    // The form's field holds the text once the input sent so far has reached the page.
    private static void FieldHolds(EngineTestHost host, WebViewPage view, string text) =>
        host.Run(async () =>
        {
            await view.FlushInputAsync();
            Assert.Equal("\"" + text + "\"", await view.EvaluateAsync("document.getElementById('name').value"));
        }, Frames);
}
