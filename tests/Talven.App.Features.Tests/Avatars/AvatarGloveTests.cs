/*
 * Dresses the rig's avatar in gloves, under-gloves and stubble and checks the scene objects that
 * result. The equipping tests register a model with the rig under an id, equip that id, and read
 * the attached objects from the avatar's CurrentlyEquipped entries. Equipping with no ids takes
 * everything off again, which is how the reset is reached. The preparation of a glove mesh is
 * tested by calling the static method directly on a model, without equipping it.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>Gloves on both hands, under-gloves beside the bare hand, and stubble drawn on a copy of the head.</summary>
public sealed class AvatarGloveTests : AvatarRigTestBase
{

    /// <summary>
    /// Gloves are added under the same Visuals transform, so the bare hand is picked by its mesh
    /// name; Single fails if it is missing or doubled.
    /// </summary>
    private static SceneObject BareHand(AvatarHand hand) => hand.AvatarHandVisuals!.Transform.Children.Single(c => c.SceneObject.Name == TalvenAvatar.HandMeshName).SceneObject;

    [Theory]
    [InlineData("|tvq|avatar|gloves", false)]
    [InlineData("|tvq|avatar|underglove", true)]
    public void Gloves_hide_both_bare_hands_under_gloves_do_not_and_a_reset_shows_them_again(string tag, bool bareStays)
    {
        Rig.AddGlove("g", [tag]);
        Rig.Equip("g");
        var hands = new[] { Rig.Avatar.RightHand!, Rig.Avatar.LeftHand! };
        Assert.All(hands, h => Assert.Equal(bareStays, BareHand(h).ActiveSelf));
        var added = Rig.Avatar.CurrentlyEquipped.Single().Added;
        Assert.Equal(2, added.Count);
        foreach (var (hand, glove) in hands.Zip(added))
        {
            Assert.Same(hand.AvatarHandVisuals!.Transform, glove.Transform.Parent);
            var skin = glove.GetComponent<SkinnedMesh>()!;
            // Each hand binds the one glove mesh to its own bones, matched without case or prefix.
            var own = BareHand(hand).GetComponent<SkinnedMesh>()!.Bones;
            // The glove lists three bones and the hand has a match for two, so the third slot
            // stays null instead of being dropped and the others keep their positions.
            Assert.Equal(new[] { own[0], own[1], null }, skin.Bones);
            Assert.Same(own[0], skin.RootBone);
            Assert.True(glove.ActiveSelf);
        }
        // The model's bone is called "Extra"; the log shows the lower-case form used for matching.
        Assert.Contains("[Avatars] Could not find a replacement for bone extra", Logs.Infos);

        Rig.Equip();
        Assert.All(hands, h => Assert.True(BareHand(h).ActiveSelf));
        // One child left means the gloves are gone from the hand, not merely switched off.
        Assert.All(hands, h => Assert.Single(h.AvatarHandVisuals!.Transform.Children));
    }

    [Fact]
    public void A_glove_model_is_prepared_once_with_bounds_that_hold_the_hand_and_its_origin()
    {
        var model = AvatarRig.GloveModel("g");
        TalvenAvatar.GetOrCreateHandMeshes(model, "glove", out var right, out _, out _);
        TalvenAvatar.GetOrCreateHandMeshes(model, "glove", out var again, out var left, out bool remap);
        Assert.NotNull(right);
        Assert.Same(right, again);
        Assert.Null(left);
        Assert.False(remap);
        Assert.Single(model.Transform.Children, c => c.SceneObject.Name == "right_glove");
        var bounds = model.Transform.Children.Single(c => c.SceneObject.Name == "glove").SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        // The largest vertex coordinate is 0.4, and a cube of size 1.6 around the origin reaches
        // 0.8 each way, so it holds the mesh with room to spare.
        Assert.Equal((Vector3.Zero, new Vector3(1.6f)), (bounds.Center, bounds.Size));

        TalvenAvatar.GetOrCreateHandMeshes(model, "mitten", out var none, out _, out _);
        Assert.Null(none);
        Assert.Contains(Logs.Errors, e => e.StartsWith("[Avatars] Could not find mitten in model g", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hand_with_two_bones_of_one_name_keeps_the_first_and_the_run_goes_on()
    {
        var hand = Rig.Avatar.RightHand!;
        var world = hand.Transform.Children.First(c => c.SceneObject.Name == "hands:R_Hand_World");
        var twin = new SceneObject("hands:r_index1").Transform;
        twin.SetParent(world, false);
        var skin = BareHand(hand).GetComponent<SkinnedMesh>()!;
        var first = skin.Bones[1];
        // The twin's name differs from the index bone's only in case, so both give the same key
        // when bones are matched.
        skin.Bones = [.. skin.Bones, twin];
        Rig.AddGlove("g", ["|tvq|avatar|gloves"]);
        Rig.Equip("g");
        var glove = Rig.Avatar.CurrentlyEquipped.Single().Added[0].GetComponent<SkinnedMesh>()!;
        Assert.Same(first, glove.Bones[1]);
        Assert.Equal(TalvenAvatar.LoadingState.Ready, Rig.Avatar.State.LoadState.Value);
    }

    [Fact]
    public void Stubble_is_the_head_drawn_again_transparent_with_the_stubble_texture()
    {
        var texture = new Texture2D(4, 4) { Name = "stubble texture" };
        Rig.AddStubble("s", texture);
        Rig.Equip("s");
        var head = Rig.Avatar.HeadVisuals!;
        var stubble = Rig.Avatar.CurrentlyEquipped.Single().Added.Single();
        Assert.Equal("stubble", stubble.Name);
        Assert.Same(head.Transform.Parent, stubble.Transform.Parent);
        var material = stubble.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Same(Rig.Avatar.StubbleMaterial, material);
        Assert.NotSame(Rig.Skin, material);
        // The bias is read from the test's own texture object, so preparing the stubble changes
        // the loaded texture itself and not a copy.
        Assert.Equal((3000, (Texture?)texture, -1f), (material.RenderQueue, material.GetTexture("_BaseMap"), texture.MipMapBias));
        Assert.True(material.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"));

        Rig.Equip();
        Assert.Null(Rig.Avatar.StubbleMaterial);
        // A frame is run so that a pending destruction is done; a destroyed object converts to
        // false.
        Host.Step();
        Assert.False(stubble);
    }
}
