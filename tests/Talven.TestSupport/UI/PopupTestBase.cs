using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI;

/// <summary>A desktop platform with the stylesheet manager and the configured popup service, as the start scene has them.</summary>
public abstract class PopupTestBase : UITestBase
{
    protected PopupTestBase(PlatformState.Type platform = PlatformState.Type.PC)
    {
        Log = new LogCapture(reset: false);
        Platform = new PlatformState(platform, PlatformState.SubState.Virtual, false, platform == PlatformState.Type.iOS ? "iPhone15" : "", false);
        Platform.Publish(true);
        Styles = StyleAssets.CreateManager();
        Popups = PopupAssets.CreateManager();
        Host.Step();
    }

    protected LogCapture Log { get; }
    protected PlatformState Platform { get; }
    protected StylesheetManager Styles { get; }
    protected PopupManager Popups { get; }
    protected Stylesheet Sheet => Styles.Current!;

    protected static Button Slot(TalvenPopup popup, int index) => popup.ButtonSlots[index];

    protected static string SlotText(TalvenPopup popup, int index) => popup.ButtonSlots[index].GetComponentInChildren<Label>(true)!.Text;

    protected static List<PopupButton> Buttons(params string[] texts) => texts.Select(t => new PopupButton(t)).ToList();

    protected static TalvenPopup? Open<T>() => EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault();

    protected List<TalvenPopup> OpenPopups() => EngineObject.FindObjectsByType<TalvenPopup>();

    protected static RequestPopupSettings Request(string header, params string[] buttons) => new()
    {
        Header = header,
        Message = "Message",
        Buttons = Buttons(buttons),
    };

    public override void Dispose()
    {
        Log.Dispose();
        base.Dispose();
    }
}
