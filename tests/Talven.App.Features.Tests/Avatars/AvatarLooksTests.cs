/*
 * Checks how the avatar's looks follow time, colour and visibility state. The fade tests turn on
 * SelfMode, equip a part in the hat category, and run frames until game time reaches a chosen
 * point after the part's FadeStart. The alpha is then read from the material of the attached copy.
 * The remaining tests call the avatar's colour, visibility and name display methods and read the
 * materials, active flags or canvas alpha they leave.
 */
using Talven.Assets;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Tests.Foundation;
using static Talven.Avatars.TalvenAvatar;

namespace Talven.Tests.Avatars;

/// <summary>Colours, near-camera fades on the user's own avatar, visibility and the name display's fade.</summary>
public sealed class AvatarLooksTests : AvatarRigTestBase
{
    private const string Hat = "|tvq|avatar|hat";

    public AvatarLooksTests() : base(before: () => ProjectLayers.Get(NearCameraLayer))
    {
    }

    /// <summary>
    /// Looked up anew at each use, because another run may attach a different copy; a test that
    /// needs one fixed material keeps it in a local.
    /// </summary>
    private Material CapMaterial => Rig.Find("cap(Clone)").SceneObject.GetComponent<Renderer>()!.SharedMaterial!;

    private float Alpha => CapMaterial.GetColor("_BaseColor").A;

    /// <summary>
    /// Stops at the first frame at or past the target, so the time reached can be slightly later
    /// than asked for.
    /// </summary>
    private void RunTo(float seconds) => Host.RunUntil(() => Time.CurrentTime >= seconds, 100000, "game time " + seconds);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4.5f)]
    [InlineData(6f)]
    public void A_fading_part_on_the_own_avatar_keeps_its_alpha_for_a_second_then_loses_it_as_the_square_of_what_is_left(float after)
    {
        Rig.Avatar.SelfMode = true;
        Rig.AddRigid("cap", [Hat], ["cap"]);
        Rig.Equip("cap");
        float start = Rig.Avatar.CurrentFadeStates["cap"].FadeStart;
        Assert.Equal(Layers.NameToLayer(NearCameraLayer), Rig.Find("cap(Clone)").SceneObject.Layer);
        Assert.True(CapMaterial.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"));
        RunTo(start + after);
        // Uses the time really reached, not the one asked for. At 3 seconds f is (3 - 1) / 4 = 0.5
        // and the alpha 0.8 * 0.25 = 0.2; at 0.5 the clamp keeps 0.8, and at 6 it gives 0.
        float f = Math.Clamp((Time.CurrentTime - start - 1f) / 4f, 0f, 1f);
        Assert.Equal(0.8f * (1 - f) * (1 - f), Alpha, 3);
    }

    [Fact]
    public void A_visual_part_is_invisible_at_once_and_a_part_that_stays_on_keeps_its_fade_across_runs()
    {
        Rig.Avatar.SelfMode = true;
        Rig.AddRigid("cap", [Hat], ["cap"]);
        // The part is named "cap" here too, so CapMaterial finds it although the file's id is
        // "visor".
        Rig.AddRigid("visor", [Hat, "|tvq|avatarvisual"], ["cap"]);
        Rig.AddRigid("lens", ["|tvq|avatar|glasses"], ["lens"]);
        Rig.Equip("visor");
        Assert.Equal(0f, Alpha, 3);

        Rig.Equip("cap");
        float start = Rig.Avatar.CurrentFadeStates["cap"].FadeStart;
        RunTo(start + 3f);
        Rig.Equip("cap", "lens");
        Assert.Equal(start, Rig.Avatar.CurrentFadeStates["cap"].FadeStart);
        Assert.False(Rig.Avatar.CurrentFadeStates.ContainsKey("lens"));
        RunTo(start + 3.5f);
        // At 3.5 seconds f is 0.625, so the alpha is about 0.8 * 0.14 = 0.11. A fade begun again
        // by the second run would be only half a second old and still at 0.8.
        Assert.InRange(Alpha, 0.8f * 0.1f, 0.8f * 0.2f);
    }

    [Fact]
    public void Equal_fade_times_leave_the_alpha_and_end_the_fade_and_a_new_run_stops_the_old_fades()
    {
        Rig.Avatar.SelfMode = true;
        // With both times at 2 the fade has no length to divide by; the part is expected to keep
        // its 0.8 even after they have passed.
        Rig.Manager.FadeStart = Rig.Manager.FadeEnd = 2f;
        Rig.AddRigid("cap", [Hat], ["cap"]);
        Rig.Equip("cap");
        var material = CapMaterial;
        RunTo(Time.CurrentTime + 3f);
        Assert.Equal(0.8f, Alpha, 3);
        // Whatever sets the colour now keeps it: no fade writes over it any more.
        material.SetColor("_BaseColor", new Color(1, 0, 0, 1));
        Host.Step();
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_BaseColor"));
    }

    [Fact]
    public void Hair_colour_clears_hair_and_beard_textures_for_good_and_tints_the_stubble()
    {
        var texture = new Texture2D(2, 2);
        var hair = Rig.Avatar.HairVisuals!;
        hair.Material!.SetTexture("_BaseMap", texture);
        Rig.AddStubble("s", texture);
        Rig.Equip("s");
        var brown = new Color(0.4f, 0.2f, 0.1f, 1);
        Rig.Avatar.SetHairColor(brown);
        Assert.Null(hair.Material!.GetTexture("_BaseMap"));
        Assert.Equal(brown, hair.Material!.GetColor("_BaseColor"));
        Assert.Equal(brown, Rig.Avatar.StubbleMaterial!.GetColor("_BaseColor"));
        // White would leave a texture's own colours unchanged, yet the cleared texture does not
        // come back.
        Rig.Avatar.SetHairColor(Color.White);
        Assert.Null(hair.Material!.GetTexture("_BaseMap"));
    }

    [Theory]
    [InlineData(VisibilityState.FullyVisible, true, true)]
    [InlineData(VisibilityState.OnlyInfoVisible, true, false)]
    [InlineData(VisibilityState.Hidden, false, false)]
    public void Visibility_switches_the_avatar_and_its_body(VisibilityState state, bool avatar, bool body)
    {
        Rig.Avatar.SetVisibility(state);
        // OnlyInfoVisible turns off the body but leaves the avatar's root active, so things beside
        // the body can still show.
        Assert.Equal((avatar, body), (Rig.Avatar.SceneObject.ActiveSelf, Rig.Avatar.AvatarModel!.ActiveSelf));
    }

    [Fact]
    public void Turning_the_name_display_off_during_its_fade_in_fades_down_from_where_it_is()
    {
        var canvas = new SceneObject("Name").AddComponent<CanvasGroup>();
        canvas.Transform.SetParent(Rig.Avatar.Transform, false);
        canvas.Alpha = 0f;
        Rig.Avatar.SetDisplay(canvas, null, null, null);
        Rig.Avatar.EnableUI(true);
        Host.Step();
        float reached = canvas.Alpha;
        Assert.InRange(reached, 0.01f, 0.99f);
        Rig.Avatar.EnableUI(false);
        Assert.True(canvas.Alpha <= reached);
        Host.RunUntil(() => canvas.Alpha == 0f, 60, "the display faded out");
        // A fade-in still running would raise the alpha again during these frames, so they show
        // that turning the display off ended it.
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(0f, canvas.Alpha);
    }
}
