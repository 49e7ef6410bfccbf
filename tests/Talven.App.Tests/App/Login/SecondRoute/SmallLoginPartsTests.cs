/*
 * Pins small pieces of login behaviour that need no server, each test standing alone on the
 * runtime from RuntimeTestBase. Component tests build a scene object, set its underscore fields in
 * place of the editor, and advance frames with Host.Step before reading the result. The address
 * comparison and the redirect check are static calls, so they run as tables of inputs and expected
 * values without stepping a frame.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Streaming.Browser.Shared;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Layout;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The platform material, the auto-fit height, the address comparison, the wheel and the redirect check.</summary>
public class SmallLoginPartsTests : RuntimeTestBase
{
    /// <summary>
    /// Headset is decided by the platform type: both VR models get the VR material, while an iPad
    /// or iPhone model string still gets the flat one.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.PC, "", false)]
    [InlineData(PlatformState.Type.Mac, "", false)]
    [InlineData(PlatformState.Type.iOS, "iPhone14,2", false)]
    [InlineData(PlatformState.Type.iOS, "iPad13,1", false)]
    [InlineData(PlatformState.Type.VR, "Oculus Quest", true)]
    [InlineData(PlatformState.Type.VR, "Pico Neo 3", true)]
    public void ThePlatformMaterialIsThe2DOneExceptOnHeadsets(PlatformState.Type type, string model, bool headset)
    {
        var flat = new Material(Shader.Find("Standard")!) { Name = "flat" };
        var vr = new Material(Shader.Find("Standard")!) { Name = "vr" };
        var so = new SceneObject("Board");
        var renderer = so.AddComponent<MeshRenderer>();
        var change = so.AddComponent<ChangeMaterialDependingOnPlatform>();
        change._standalonePlatformMaterial = flat;
        change._vrPlatformMaterial = vr;
        Host.Step();
        // A frame has already run here, so this proves the component waits for a PlatformState and
        // assigns no default before one is published.
        Assert.Null(renderer.SharedMaterial);
        new PlatformState(type, PlatformState.SubState.Virtual, false, model, false).Publish(true);
        Host.Step();
        Assert.Same(headset ? vr : flat, renderer.SharedMaterial);
    }

    /// <summary>
    /// The target is 200, the child's offset of 150 plus its height of 50. Each frame covers half
    /// the remaining distance from 100: 150, 175, 187.5 and so on. At 198.4375 the gap is 1.5625,
    /// below two, so the next frame lands exactly on 200 and stays there.
    /// </summary>
    [Fact]
    public void TheAutoFitHeightEasesByItsStepAndSnapsWithinTwo()
    {
        var canvas = UIFactory.CreateCanvas();
        var group = UIObject.Create("Group", canvas.Transform);
        group.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        var fit = group.AddComponent<AutoFitHeightToChildren>();
        fit._adjustStepPercent = 0.5f;
        var child = UIObject.Create("Child", group.Transform);
        child.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -150f), new Vector2(0f, 50f));
        var hidden = UIObject.Create("Hidden", group.Transform);
        hidden.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -500f), new Vector2(0f, 50f));
        // Were inactive children measured, this one would push the target to 550 and every
        // expected height would change.
        hidden.SetActive(false);
        var heights = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Host.Step();
            heights.Add(group.Rect().Rect.Height);
        }
        Assert.Equal([150f, 175f, 187.5f, 193.75f, 196.875f, 198.4375f, 200f, 200f], heights);
        child.SetActive(false);
        // QuickLayout applies the target at once, with no frame and no easing; with no active
        // child left the target is zero.
        fit.QuickLayout();
        Assert.Equal(0f, group.Rect().Rect.Height);
    }

    /// <summary>
    /// Scheme, user info and letter case are ignored, while the query and a non-default port count.
    /// The http and https rows match although their default ports differ. Text that does not parse
    /// as an address is expected to compare as equal.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/p?q=1#f", "http://A.EXAMPLE/p?q=1#f", true)]
    [InlineData("https://user@a.example/P", "https://a.example/p", true)]
    [InlineData("https://a.example/p?q=1", "https://a.example/p?q=2", false)]
    [InlineData("https://a.example:444/p", "https://a.example/p", false)]
    [InlineData("not an address", "https://a.example/p", true)]
    public void TheAddressComparison(string a, string b, bool same) => Assert.Equal(same, WebAddress.Compare(a, b));

    [Fact]
    public void TheWheelCountsOnlyOverTheWindowAndNaturalReverses()
    {
        var so = new SceneObject("Window");
        var wheel = so.AddComponent<WebBrowserMouseWheelScrollHandler>();
        Input.Scroll(new Vector2(0f, 2f));
        Host.Step();
        Assert.Equal(0f, wheel.Delta);
        wheel.OnPointerEnter(null!);
        Input.Scroll(new Vector2(0f, 2f));
        Host.Step();
        Assert.Equal(-0.2f, wheel.Delta, 4);
        // No frame runs after these changes, so Delta must be worked out when read from the stored
        // scroll of 2. The default direction gave -0.2; the inverted one flips the sign and the
        // sensitivity of 2 doubles the size to 0.4. Leaving the window likewise zeroes it at once.
        wheel._scrollDirection = WebBrowserMouseWheelScrollHandler.ScrollDirection.Inverted;
        wheel._scrollSensitivity = 2f;
        Assert.Equal(0.4f, wheel.Delta, 4);
        wheel.OnPointerExit(null!);
        Assert.Equal(0f, wheel.Delta);
    }

    /// <summary>
    /// The state must match exactly, so the same GUID in upper case is an error, whereas the cancel
    /// subcode matches in any case. Parameters come from query and fragment together, and the
    /// fragment wins: in the row with state=x, the fragment's state replaces it and the query's
    /// code q is accepted. The code is returned still encoded, as a%2Bb shows, and is empty unless
    /// the result is Success.
    /// </summary>
    public static TheoryData<string, SsoController.SsoLoginResultType, string> Redirects => new()
    {
        { "https://r/connect/relay?code=abc&state=3f1c9a52-6a0e-4c1e-9a53-0d7c2b6e8f11", SsoController.SsoLoginResultType.Success, "abc" },
        { "https://r/connect/relay?code=abc&state=3F1C9A52-6A0E-4C1E-9A53-0D7C2B6E8F11", SsoController.SsoLoginResultType.Error, "" },
        { "https://r/connect/relay?error=access_denied&error_subcode=cancel", SsoController.SsoLoginResultType.Cancelled, "" },
        { "https://r/connect/relay?error=access_denied&error_subcode=CANCEL", SsoController.SsoLoginResultType.Cancelled, "" },
        { "https://r/connect/relay?error=access_denied", SsoController.SsoLoginResultType.Error, "" },
        { "https://r/connect/relay#code=a%2Bb&state=3f1c9a52-6a0e-4c1e-9a53-0d7c2b6e8f11", SsoController.SsoLoginResultType.Success, "a%2Bb" },
        { "https://r/connect/relay?code=q&state=x#state=3f1c9a52-6a0e-4c1e-9a53-0d7c2b6e8f11", SsoController.SsoLoginResultType.Success, "q" },
        { "", SsoController.SsoLoginResultType.Error, "" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void TheRedirectCheck(string url, SsoController.SsoLoginResultType result, string code)
    {
        Assert.Equal((result, code), SsoController.ParseAndVerifyEntraCode(url, "3f1c9a52-6a0e-4c1e-9a53-0d7c2b6e8f11"));
    }
}
