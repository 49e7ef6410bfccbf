/*
 * Checks which stylesheet the StylesheetManager picks and how colour slots and border widths are
 * read from a sheet. The choice depends on the published platform, so a test calls Publish and
 * then Manager, or the other way round to show that the manager waits. Manager builds the object
 * with the chosen sheets and runs one frame, in which the choice is made. Warnings and errors are
 * part of the behaviour and are read from the captured log.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;
using Talven.UI.DUZ;

namespace Talven.Tests.UI;

public class StylesheetTests : UITestBase
{
    private readonly LogCapture _log;

    public StylesheetTests() => _log = new LogCapture(reset: false);

    public override void Dispose()
    {
        // The capture is created after the base class has been set up, so it is taken down before
        // it.
        _log.Dispose();
        base.Dispose();
    }

    private static void Publish(PlatformState.Type type, string model = "", bool visionOs = false)
    {
        var state = new PlatformState(type, PlatformState.SubState.Virtual, false, model, false);
        // Set before publishing, so that whoever reacts to the new state already sees the flag.
        if (visionOs) state.IsVisionOS.Set(true);
        state.Publish(true);
    }

    private StylesheetManager Manager(bool vr = true, bool screen = true, bool phone = true)
    {
        var so = new SceneObject("Styles");
        // Kept inactive while the sheets are assigned. The component would otherwise start with
        // empty slots and choose from nothing.
        so.SetActive(false);
        var m = so.AddComponent<StylesheetManager>();
        if (vr) m.Vr = StyleAssets.CreateStylesheet(StylesheetTarget.VR);
        if (screen) m.Screenspace = StyleAssets.CreateStylesheet(StylesheetTarget.Screenspace);
        if (phone) m.iPhone = StyleAssets.CreateStylesheet(StylesheetTarget.iPhone);
        so.SetActive(true);
        Step();
        return m;
    }

    [Theory]
    [InlineData(PlatformState.Type.VR, "", false, StylesheetTarget.VR)]
    [InlineData(PlatformState.Type.Mac, "", true, StylesheetTarget.VR)]
    [InlineData(PlatformState.Type.iOS, "iPhone14,2", false, StylesheetTarget.iPhone)]
    [InlineData(PlatformState.Type.iOS, "iPad8,1", false, StylesheetTarget.Screenspace)]
    [InlineData(PlatformState.Type.PC, "", false, StylesheetTarget.Screenspace)]
    public void The_sheet_follows_the_platform(PlatformState.Type type, string model, bool visionOs, StylesheetTarget expected)
    {
        // Published first, so the frame inside Manager can already decide. Two rows need more than
        // the type: a Mac with the visionOS flag gets the VR sheet, and on iOS the model separates
        // an iPhone from an iPad, which uses the screen sheet.
        Publish(type, model, visionOs);
        var m = Manager();
        Assert.Equal(expected, m.Current!.Target);
        Assert.Same(m.Current, StylesheetManager.GetStylesheet());
        Assert.Contains("[StylesheetManager] Stylesheet loaded", _log.Infos);
    }

    [Fact]
    public void The_choice_waits_for_the_platform()
    {
        var m = Manager();
        // The frame inside Manager has passed, but without a platform nothing may be chosen yet.
        Assert.Null(m.Current);
        Publish(PlatformState.Type.VR);
        Host.RunUntil(() => m.Current is not null, 5);
        Assert.Equal(StylesheetTarget.VR, m.Current!.Target);
    }

    [Fact]
    public void A_missing_sheet_falls_back_with_a_warning_and_none_at_all_is_an_error()
    {
        Publish(PlatformState.Type.VR);
        // Only the screen sheet is left although the platform asks for VR, so the result has to
        // come from the fallback.
        var m = Manager(vr: false, phone: false);
        Assert.Equal(StylesheetTarget.Screenspace, m.Current!.Target);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Text == "[StylesheetManager] No stylesheet found for current target! Which other one used is undeterministic.");
        // Removed at once, so that the first manager is gone before one without any sheets is
        // tried.
        EngineObject.DestroyImmediate(m.SceneObject);
        var none = Manager(false, false, false);
        Assert.Null(none.Current);
        Assert.Contains("[StylesheetManager] No stylesheets defined at all. Things will go wrong from here on!", _log.Errors);
        Assert.Contains("[StylesheetManager] No stylesheet found. This will cause errors when using DUZ components!", _log.Errors);
    }

    [Fact]
    public void Lookups_before_the_choice_use_the_packed_screen_sheet_and_warn_each_time()
    {
        Assert.Null(StylesheetManager.GetStylesheet());
        Assert.Contains("[StylesheetManager] Could not find any stylesheets. This will cause errors!", _log.Errors);
        StyleAssets.RegisterFallback();
        Assert.Equal(StylesheetTarget.Screenspace, StylesheetManager.GetStylesheet()!.Target);
        StylesheetManager.GetStylesheet();
        // One warning for each of the three lookups: the one that found nothing, the one checked
        // after the fallback was registered, and the bare call after it. The warning is not
        // limited to the first time.
        Assert.Equal(3, _log.Lines.Count(l => l.Text == "[StylesheetManager] Stylesheet not available. Temporarily using random stylesheet."));
    }

    [Fact]
    public void The_blur_of_the_main_camera_takes_the_sheet_strength()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var source = cam.AddComponent<TranslucentImageSource>();
        // A starting value that the sheet has to replace. The camera and its blur exist before the
        // manager, because they are looked for when the sheet is chosen.
        source.BlurStrength = 3f;
        Publish(PlatformState.Type.PC);
        var m = Manager();
        Assert.Equal(m.Current!.TranslucencyBlur, source.BlurStrength);
    }

    public static TheoryData<StylableComponent.DuzColor, Color> Slots() => new()
    {
        { StylableComponent.DuzColor.SubtleSelect, new Color(0.882353f, 0.8901961f, 0.9803922f, 1f) },
        { StylableComponent.DuzColor.Transparent, new Color(1f, 1f, 1f, 0f) },
        { StylableComponent.DuzColor.DarkGray, new Color(0.38f, 0.376f, 0.376f, 1f) },
        { StylableComponent.DuzColor.Custom, new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { (StylableComponent.DuzColor)14, new Color(1f, 1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Slots_map_to_the_sheet_colours(StylableComponent.DuzColor slot, Color expected)
    {
        var sheet = new Stylesheet();
        // The second argument is the caller's own colour and may only come back for the Custom
        // slot. Slot 14, which has no colour in the sheet, gives opaque white.
        Assert.Equal(expected, StylableComponent.GetDuzColor(slot, new Color(0.1f, 0.2f, 0.3f, 0.4f), sheet));
    }

    /// <summary>
    /// The last row casts 7 to the enum: a kind that is neither thick nor thin gets the width of
    /// 2.5 and no error.
    /// </summary>
    [Theory]
    [InlineData(StylableComponent.BorderWidthType.Thick, 5f)]
    [InlineData(StylableComponent.BorderWidthType.Thin, 1f)]
    [InlineData((StylableComponent.BorderWidthType)7, 2.5f)]
    public void Border_widths_come_from_the_sheet(StylableComponent.BorderWidthType kind, float expected) =>
        Assert.Equal(expected, StylableComponent.GetBorderWidth(new Stylesheet(), kind));
}
