using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Media;
using Talven.Procedures.EditorViews;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.ContentWindow;

public class ModelProcessingPopupTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ModelProcessingSettingsPopup _template;

    public ModelProcessingPopupTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _template = ModelConfigurationPopupAssets.BuildModelProcessingPopup();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private ModelProcessingSettingsPopup Open()
    {
        var popup = PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Model import",
            MessageType = PopupManager.MessageType.request,
            PrefabOverride = _template.SceneObject,
            Buttons = new List<PopupButton> { new("Cancel"), new("Import", null, StylableButton.ColorTheme.CallToAction) },
        });
        _host.Step();
        return Assert.IsType<ModelProcessingSettingsPopup>(popup);
    }

    private static List<Button> Choices(SceneObject? parent) => parent!.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()!).ToList();

    private static string Text(Button b) => b.SceneObject.GetComponentInChildren<Label>(true)!.Text;

    private static IEnumerable<string> Selected(SceneObject? parent) =>
        Choices(parent).Where(b => b.GetComponent<StylableButton>()!.ButtonColorTheme == StylableButton.ColorTheme.CallToAction).Select(Text);

    [Fact]
    public void Each_popup_starts_from_the_defaults_and_keeps_the_advanced_section_as_it_was_left()
    {
        var first = Open();
        Assert.Equal(new[] { "256", "512", "1024", "2048", "4096", "8192" }, Choices(first._textureSizeSetting).Select(Text));
        Assert.Equal(new[] { "Off", "On" }, Choices(first._textureCompressionSetting).Select(Text));
        Assert.Equal(new[] { "2048" }, Selected(first._textureSizeSetting));
        Assert.Equal(new[] { "On" }, Selected(first._meshCompressionSetting));
        Assert.False(first._advancedSettings!.ActiveSelf);

        first._showMoreButton!.Press();
        Choices(first._textureSizeSetting)[5].Press();
        Choices(first._meshCompressionSetting)[0].Press();
        Assert.Equal(8192, ModelProcessingSettingsPopup.Settings!.TextureResolutionLimit);
        Assert.Equal(ModelProcessingSettings.DracoProcessingMode.Off, ModelProcessingSettingsPopup.Settings.Draco);
        Assert.Equal(new[] { "8192" }, Selected(first._textureSizeSetting));
        first.ButtonSlots[0].Press();

        var second = Open();
        var settings = ModelProcessingSettingsPopup.Settings!;
        Assert.Equal((2048, ModelProcessingSettings.KTXProcessingMode.On, ModelProcessingSettings.DracoProcessingMode.On), (settings.TextureResolutionLimit!.Value, settings.KTX!.Value, settings.Draco!.Value));
        Assert.Null(settings.ScaleFactor);
        Assert.True(second._advancedSettings!.ActiveSelf);
        Assert.False(second._showMoreButton!.SceneObject.ActiveSelf);
    }
}

public class RenameAliasWarningTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly RenameAliasWarningPopup _template;
    private readonly List<string> _calls = new();

    public RenameAliasWarningTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _template = ModelConfigurationPopupAssets.BuildRenameAliasWarningPopup();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private RenameAliasWarningPopup Open(bool dontShowAgain)
    {
        var popup = PopupManager.Instance.CallCustomPopup(_template, new List<Action?> { () => _calls.Add("cancel"), () => _calls.Add("rename") },
            new RequestPopupSettings { Header = "Rename", Message = "Renaming changes every use", Buttons = new List<PopupButton> { new("Cancel"), new("Rename") } })!;
        popup._dontShowAgainToggle!.IsOn = dontShowAgain;
        return popup;
    }

    [Fact]
    public void Cancel_with_the_toggle_on_leaves_the_warning_on_and_confirm_turns_it_off_for_good()
    {
        Assert.True(RenameAliasWarningPopup.ShouldShowWarningPopup);
        var popup = Open(true);
        Assert.Equal("Rename", popup.HeaderText!.Text);

        popup.ButtonSlots[0].Press();
        _host.Step();
        Assert.True(RenameAliasWarningPopup.ShouldShowWarningPopup);
        Assert.False(popup);

        Open(true).ButtonSlots[1].Press();
        Assert.Equal(new[] { "cancel", "rename" }, _calls);
        Assert.False(RenameAliasWarningPopup.ShouldShowWarningPopup);
        Assert.Equal(1, Prefs.GetInt(RenameAliasWarningPopup._PREF_PBRENAMEALIAS));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Any_other_close_counts_as_confirmed(bool toggle, bool stillShown)
    {
        Open(toggle).ClosePopup();

        Assert.Equal(stillShown, RenameAliasWarningPopup.ShouldShowWarningPopup);
        Assert.Empty(_calls);
    }
}
