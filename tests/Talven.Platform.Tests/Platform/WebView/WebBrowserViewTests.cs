/*
 * Runs a WebBrowserView component in a test engine and follows the on-screen keyboard as a field
 * of a loopback page gains and loses focus. The test runs with NativeOnScreenKeyboard on and off:
 * it waits for the component to be ready, clicks in and out of the field, then switches the
 * setting off, and later destroys the object, to see that the keyboard is closed.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.WebView;

namespace Talven.Tests.Platform.WebView;

public class WebBrowserViewTests
{
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen in time.");
            await Task.Delay(10);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlatformKeyboardOpensForAFocusedFieldOnlyWhenTheViewAsksForIt(bool native)
    {
        using var host = new EngineTestHost();
        using var site = new LoopbackSite();
        host.Run(async () =>
        {
            var browser = new SceneObject("Web").AddComponent<WebBrowserView>();
            browser.Resolution = new Vector2(320, 240);
            browser.PreferredEngines = [WebEngine.AndroidSystemWebView];
            browser.NativeOnScreenKeyboard = native;
            await browser.WaitUntilReadyAsync();
            Assert.Equal(WebEngine.HeadlessShell, browser.Engine); // the one engine here stands in for the preferred one
            var view = browser.View!;
            await view.LoadUrlAsync(site.Url("/form"));

            var shown = new List<bool>();
            view.FocusedFieldChanged += _ => shown.Add(TouchScreenKeyboard.Visible); // after the view's own handler
            view.Click(new Vector2(50, 30));
            await Until(() => view.FocusedField == WebFocusedField.Text, "focusing the field");
            view.Click(new Vector2(300, 200));
            await Until(() => view.FocusedField == WebFocusedField.None, "leaving the field");
            // With true the keyboard is up at focus and down once the field is left, [true,
            // false]; with false it stays down, [false, false].
            Assert.Equal([native, false], shown);

            view.Click(new Vector2(50, 30));
            await Until(() => view.FocusedField == WebFocusedField.Text, "focusing the field again");
            Assert.Equal(native, TouchScreenKeyboard.Visible);
            browser.NativeOnScreenKeyboard = false; // switched off while open: it closes
            Assert.False(TouchScreenKeyboard.Visible);
            // In the true case the setting is on again when the object goes, so the last check is
            // made with the keyboard allowed.
            browser.NativeOnScreenKeyboard = native;
            EngineObject.Destroy(browser.SceneObject);
            await Until(() => browser.IsDestroyed, "the object's end");
            Assert.False(TouchScreenKeyboard.Visible);
        }, 30000);
    }
}
