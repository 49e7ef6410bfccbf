/*
 * Builds a two-field form in front of a simulated headset and hands the rig, the first field and
 * the keyboard to KeyboardDemoDriver, which does the typing frame by frame. Build only sets the
 * stage: it publishes the VR state, creates the rig, event system and keyboard, then the form, and
 * last the starting poses. The constants here are the driver's script, and its static Shown flag
 * tells when the run is complete.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.XR.Simulation;
using Talven.XRCore;

namespace Talven.Demos.Headset;

/// <summary>
/// The keyboard demo (--demo keyboard --xr simulate): a headset with a panel of two fields under the generic
/// keyboard handler. From frame 30 the right ray selects the first field, types "hello. w" on the keys of
/// the keyboard that opens, and then rests on "e", whose pop-out of variants opens.
/// </summary>
public static class KeyboardDemoScene
{
    public const string Name = "Keyboard Demo";
    public const int SelectFrame = 30;
    /// <summary>
    /// The driver spends three frames on each character (aim, press, release), so these eight take
    /// 24. Letters must match a key's primary symbol exactly; a character without a key is passed
    /// over and goes missing from the text.
    /// </summary>
    public const string Typed = "hello. w";

    public static void Build(Scene scene)
    {
        // The flag is static and outlives a scene, so a second build would otherwise start out as
        // already finished.
        KeyboardDemoDriver.Shown = false;
        RigDemoScene.SkyAndSun();
        var floor = Primitives.Create(PrimitiveType.Cube);
        floor.Name = "Floor";
        // Half the 0.1 thickness below zero puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.05f, 3f);
        floor.Transform.LocalScale = new Vector3(14f, 0.1f, 14f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Floor", Color = new Color(0.36f, 0.4f, 0.44f) };

        // A headset: text fields get the in-world keyboard.
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        var rig = RigAssets.BuildRig(Vector3.Zero, fieldOfView: 70f);
        UIFactory.CreateEventSystem();
        var keyboard = KeyboardAssets.BuildHeadsetKeyboard();
        keyboard.Setup();

        var canvas = UIFactory.CreateWorldCanvas("Form", new Vector2(600f, 300f), 0.6f);
        canvas.Transform.Position = new Vector3(0f, 1.62f, 1.3f);
        var background = UIFactory.CreatePanel(canvas.Transform, "Background");
        background.Rect().Stretch();
        background.Color = new Color(0.1f, 0.11f, 0.14f, 0.92f);
        var first = Field(canvas.Transform, "Name", 70f);
        Field(canvas.Transform, "Comment", -50f);
        canvas.SceneObject.AddComponent<GenericVrKeyboardUserStateHandler>();

        var driver = new SceneObject("Keyboard Demo Driver").AddComponent<KeyboardDemoDriver>();
        driver.Rig = rig;
        driver.Field = first;
        driver.Keyboard = keyboard;

        // Without a running simulation the scene is still built, but no hand or head is posed.
        if (XrSimulation.Current is { } sim)
        {
            sim.SetMode(SimulatedInputMode.Controllers);
            sim.UseDesktopControls = false;
            sim.SetHeadPose(new Vector3(0f, 1.6f, 0f), Mathx.FromEuler(22f, 0f, 0f));
            sim.SetHandPose(true, new Vector3(-0.22f, 1.1f, 0.3f), Mathx.FromEuler(40f, 10f, 0f));
            sim.SetHandPose(false, new Vector3(0.2f, 1.2f, 0.2f), Mathx.FromEuler(0f, 0f, 0f));
        }
        Log.Info("[KeyboardDemo] a form with two fields on a headset");
    }

    /// <summary>
    /// Places a caption 50 units above its field, both centred on the parent. For y = 70 the
    /// caption spans 100 to 140 and the field 42 to 98; for y = -50 the caption ends at 20, which
    /// keeps the rows apart.
    /// </summary>
    private static InputField Field(Transform parent, string caption, float y)
    {
        var label = UIFactory.CreateLabel(parent, caption, 30f, caption + " Caption");
        label.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y + 50f), new Vector2(520f, 40f));
        label.Color = Color.White;
        var field = UIFactory.CreateInputField(parent, caption + "...", caption);
        field.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(520f, 56f));
        foreach (var text in field.SceneObject.GetComponentsInChildren<Label>(true)) text.FontSize = 32f;
        return field;
    }
}
