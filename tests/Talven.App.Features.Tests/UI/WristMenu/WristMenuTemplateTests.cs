using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.UI.WristMenu;
using Talven.VRVoiceConnector;
using Talven.XRCore;

namespace Talven.Tests.UI.Wrist;

public sealed class WristMenuTemplateTests : EngineTestBase
{
    [Fact]
    public void A_copy_of_the_menu_template_raises_its_actions_from_its_own_buttons()
    {
        var menu = EngineObject.Instantiate(WristMenuAssets.BuildMenu());
        Host.Step();
        var functions = menu.GetComponent<WristMenuFunctions>()!;
        WristButton Button(string name) => menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == name);
        var content = new List<ContentType>();
        var pens = new List<int>();
        int erasers = 0;
        functions.OnContentEvent += content.Add;
        functions.OnPenColorGrabEvent += (_, _, index) => pens.Add(index);
        functions.OnEraserGrabEvent += (_, _) => erasers++;

        Button("Image").Button!.OnClick.Invoke();
        Button("Model").Button!.OnClick.Invoke();
        Button("Pen").Button!.OnClick.Invoke();
        Button("Eraser").Button!.OnClick.Invoke();
        Assert.Equal(new[] { ContentType.Image, ContentType.Model }, content);
        Assert.Equal(new[] { 0 }, pens);
        Assert.Equal(1, erasers);

        Button("Voice").Button!.OnClick.Invoke();
        Assert.False(PlayerAudio.GetIsVoiceEnabled());
        Assert.Equal(WristMenuFunctions.UnmuteText, functions._mutetooltip!.GetMainText());
    }
}
