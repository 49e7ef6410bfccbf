using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Menu;

namespace Talven.Tests.Xr.Interaction.Menu;

/// <summary>The headset's call button beside the selected item, and the menu it slides out; the hover animation of buttons.</summary>
public sealed class ActiveObjectMenuVRTriggerTests : RuntimeTestBase
{
    private static readonly Vector3 SlideStart = new(0f, 1f, 1f), SlideEnd = new(0.3f, 1f, 1f), MenuPlace = new(0f, 1.5f, 1f);

    private readonly ContentViewerSpawner _spawner;
    private readonly TalvenUserState _user = new();
    private readonly ObjectInteractionState _interaction = new();
    private readonly AnchorAlignmentState _alignment = new();
    private readonly ActiveObjectMenu _menu;
    private readonly ActiveObjectMenuVRTrigger _trigger;

    public ActiveObjectMenuVRTriggerTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        _user.ConnectionState.SetWithoutNotify(TalvenUserState.NetworkState.Joined);
        _user.Publish(true);
        _interaction.Publish(true);
        new ProcedureManagerState().Publish(true);
        _alignment.Publish(true);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();

        _menu = ActiveObjectMenuAssets.Build(headset: true);
        _menu._triggeredFromVR = true;
        var root = new SceneObject("Trigger");
        _trigger = root.AddComponent<ActiveObjectMenuVRTrigger>();
        _trigger._menu = _menu;
        _trigger._visuals = new SceneObject("Trigger Visuals");
        _trigger._visuals.Transform.SetParent(root.Transform, false);
        var canvas = UIFactory.CreateCanvas("Trigger Canvas").Transform;
        _trigger._callMenuButton = UIFactory.CreateButton(canvas, "Menu");
        _trigger._unlockAndCallButton = UIFactory.CreateButton(canvas, "Unlock");
        _trigger._menuLerpStart = Anchor("Start", SlideStart);
        _trigger._menuLerpEnd = Anchor("End", SlideEnd);
        _trigger._lerpPos = Anchor("Menu Place", MenuPlace);
        _menu._vrTrigger = _trigger;
        Host.RunUntil(() => _menu.IsStarted, 30, "the menu's start");
    }

    private static Transform Anchor(string name, Vector3 at)
    {
        var anchor = new SceneObject(name).Transform;
        anchor.Position = at;
        return anchor;
    }

    private ViewerRoot Frame(string title)
    {
        var record = new EmptyViewerSetup { Title = title, UniqueId = title };
        record.ContentSetups.Add(new ContentSetup { Title = title, ContentType = ContentType.EmptyViewer });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        frame.MediaType = ContentType.Image;
        Host.Step();
        return frame;
    }

    private bool MenuShown => _menu._menuVisuals!.ActiveSelf;

    [Fact]
    public void A_selection_shows_the_call_button_sliding_in_and_pressing_it_slides_the_menu_out_to_its_place()
    {
        _interaction.ActiveObject.Set(Frame("Pump").SceneObject);
        Host.Step();
        Assert.True(_trigger.TriggerShown);
        Assert.False(MenuShown);
        Host.RunUntil(() => _trigger._visuals!.Transform.Position == SlideEnd, 60, "the trigger's slide");

        _trigger._callMenuButton!.Press();
        Assert.False(_trigger.TriggerShown);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Assert.Equal(SlideEnd, _menu.Transform.Position);
        // 0.1 s of fixed frames, then the menu stands at its place.
        int frames = (int)MathF.Ceiling(_trigger._lerpTime / Time.DeltaTime) + 1;
        Host.Step(frames);
        Assert.Equal(MenuPlace, _menu.Transform.Position);
        Assert.True(MenuShown);
    }

    [Fact]
    public void A_teleport_folds_the_grabbable_menu_back_into_the_call_button_which_stands_at_its_place_at_once()
    {
        _menu._objectManipulator = _menu.SceneObject.AddComponent<Talven.Platform.InputToolkit.ObjectManipulator>();
        _interaction.ActiveObject.Set(Frame("Pump").SceneObject);
        Host.RunUntil(() => _trigger._visuals!.Transform.Position == SlideEnd, 60, "the trigger's slide");
        _trigger._callMenuButton!.Press();
        Host.Step(3);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);

        Talven.XRCore.Teleport.TeleportManager.Instance.StartTeleport(new Vector3(0f, 0f, 3f), false, 0f, true);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        Assert.True(_trigger.TriggerShown);
        // The call button does not slide in again from its start after the teleport.
        Assert.Equal(SlideEnd, _trigger._visuals!.Transform.Position);
        Host.Step();
        Assert.Equal(SlideEnd, _trigger._visuals.Transform.Position);
    }

    [Fact]
    public void While_the_space_is_aligned_the_call_button_does_not_show_and_starting_an_alignment_hides_both()
    {
        var frame = Frame("Pump");
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        _interaction.ActiveObject.Set(frame.SceneObject);
        Assert.False(_trigger.TriggerShown);

        _alignment.AlignmentState.Set(EAlignmentState.Aligned);
        _interaction.ActiveObject.Set(null);
        _interaction.ActiveObject.Set(frame.SceneObject);
        Assert.True(_trigger.TriggerShown);
        _trigger.BtnCallMenu();
        Host.Step();
        Assert.True(MenuShown);
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Assert.False(_trigger.TriggerShown);
        Assert.False(MenuShown);
    }

    [Fact]
    public void A_locked_item_offers_unlock_and_call_which_unlocks_it_and_opens_the_menu()
    {
        var frame = Frame("Pump");
        frame.SetToggleLock(true, false);
        _interaction.ActiveObject.Set(frame.SceneObject);
        Assert.True(_trigger._unlockAndCallButton!.SceneObject.ActiveSelf);
        Assert.False(_trigger._callMenuButton!.SceneObject.ActiveSelf);
        _trigger._unlockAndCallButton.Press();
        Assert.False(frame.IsLocked);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Assert.True(_trigger._callMenuButton.SceneObject.ActiveSelf);
        // Locking from the menu folds it back into the button.
        _menu._lockButton!.Press();
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        Assert.True(_trigger.TriggerShown);
    }

    [Fact]
    public void A_hovered_button_plays_its_animation_until_the_pointer_leaves()
    {
        var button = new SceneObject("Button");
        var hover = button.AddComponent<AnimationOnHover>();
        hover._animator = button.AddComponent<Animator>();
        hover._animator.Enabled = false;
        hover.OnPointerEnter(new PointerEventData(null));
        Assert.True(hover._animator.Enabled);
        hover.OnPointerExit(new PointerEventData(null));
        Assert.False(hover._animator.Enabled);
    }
}
