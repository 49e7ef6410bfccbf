/*
 * Checks that a click on the error card's button reaches the content list opener found in the
 * service container, and that a destroyed opener is left alone. The button and its handler sit on
 * one scene object, and a frame is stepped before the click so that the component can start.
 */
using Talven.Common;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Frame;

/// <summary>The error card's manage button opens the content list through the opener the root hands in.</summary>
public sealed class ContentErrorFunctionsTests : RuntimeTestBase
{
    public sealed class Opener : Component, IContentListOpener
    {
        /// <summary>
        /// Stays readable after the component is destroyed, because destroying it ends its life in
        /// the engine but not the C# object.
        /// </summary>
        public int Opened { get; private set; }

        public void OpenContentList() => Opened++;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_button_opens_the_list_through_a_live_opener_only(bool destroyOpener, int opened)
    {
        var opener = new SceneObject("Wrist menu").AddComponent<Opener>();
        var (button, functions) = ManageButton();
        // Handed over before the first step, so the services are in place when the component
        // starts.
        functions.Services = new ServiceContainer().Cache<IContentListOpener>(opener);
        Host.Step();
        if (destroyOpener)
        {
            // Destroy takes effect with the frame, so a step follows before the click. The
            // container still holds the reference, and the handler has to notice that it is dead.
            EngineObject.Destroy(opener);
            Host.Step();
        }
        button.OnClick.Invoke();
        Assert.Equal(opened, opener.Opened);
    }

    private static (Button Button, ContentErrorFunctions Functions) ManageButton()
    {
        var manage = new SceneObject("Manage content");
        var button = manage.AddComponent<Button>();
        var functions = manage.AddComponent<ContentErrorFunctions>();
        // Assigned directly, and before any frame runs, in place of a scene that would normally
        // fill the field.
        functions._manageContentButton = button;
        return (button, functions);
    }
}
