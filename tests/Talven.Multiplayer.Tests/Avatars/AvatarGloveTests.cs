/*
 * Checks how the avatar wears things on top of its own meshes: gloves over both hands, and stubble
 * over the head. A test registers a part on the rig, equips it by name and inspects the objects
 * listed under CurrentlyEquipped. An Equip call without names takes the parts off, after which the
 * bare hands must show again and the stubble must be gone. One test skips the rig's outfit and
 * calls the avatar's static mesh preparation directly.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>Gloves on both hands, under-gloves beside the bare hand, and stubble drawn on a copy of the head.</summary>
public sealed class AvatarGloveTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;

    public AvatarGloveTests()
    {
        _rig = new AvatarRig(_host);
        _rig.Initialize();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gloves are added as siblings of the bare hand, so it is picked by name. Single throws if the
    /// hand mesh is missing or there are two.
    /// </summary>
    private static SceneObject BareHand(AvatarHand hand) => hand.AvatarHandVisuals!.Transform.Children.Single(c => c.SceneObject.Name == TalvenAvatar.HandMeshName).SceneObject;

    [Theory]
    [InlineData("|tvq|avatar|gloves", false)]
    [InlineData("|tvq|avatar|underglove", true)]
    public void Gloves_hide_both_bare_hands_under_gloves_do_not_and_a_reset_shows_them_again(string tag, bool bareStays)
    {
        _rig.AddGlove("g", [tag]);
        _rig.Equip("g");
        var hands = new[] { _rig.Avatar.RightHand!, _rig.Avatar.LeftHand! };
        Assert.All(hands, h => Assert.Equal(bareStays, BareHand(h).ActiveSelf));
        var added = _rig.Avatar.CurrentlyEquipped.Single().Added;
        // One glove object per hand, listed right then left; the Zip below relies on that order
        // matching the hands array.
        Assert.Equal(2, added.Count);
        foreach (var (hand, glove) in hands.Zip(added))
        {
            Assert.Same(hand.AvatarHandVisuals!.Transform, glove.Transform.Parent);
            var skin = glove.GetComponent<SkinnedMesh>()!;
            // Each hand binds the one glove mesh to its own bones, matched without case or prefix.
            var own = BareHand(hand).GetComponent<SkinnedMesh>()!.Bones;
            // The glove has three bones. Two find their match in the hand; "extra" has none, is
            // logged and leaves a null, so the remaining bones keep their index.
            Assert.Equal(new[] { own[0], own[1], null }, skin.Bones);
            Assert.Same(own[0], skin.RootBone);
            Assert.True(glove.ActiveSelf);
        }
        Assert.Contains("[Avatars] Could not find a replacement for bone extra", _logs.Infos);

        _rig.Equip();
        Assert.All(hands, h => Assert.True(BareHand(h).ActiveSelf));
        // Only the bare hand may be left as a child, so a glove that stayed behind hidden would
        // fail here.
        Assert.All(hands, h => Assert.Single(h.AvatarHandVisuals!.Transform.Children));
    }

    [Fact]
    public void A_glove_model_is_prepared_once_with_bounds_that_hold_the_hand_and_its_origin()
    {
        var model = AvatarRig.GloveModel("g");
        TalvenAvatar.GetOrCreateHandMeshes(model, "glove", out var right, out _, out _);
        // The second call has to find what the first one prepared: the same right mesh, and below
        // just one child named right_glove.
        TalvenAvatar.GetOrCreateHandMeshes(model, "glove", out var again, out var left, out bool remap);
        Assert.NotNull(right);
        Assert.Same(right, again);
        Assert.Null(left);
        Assert.False(remap);
        Assert.Single(model.Transform.Children, c => c.SceneObject.Name == "right_glove");
        var bounds = model.Transform.Children.Single(c => c.SceneObject.Name == "glove").SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        // Centred on the origin with size 1.6, the box reaches 0.8 along the axes in both
        // directions.
        Assert.Equal((Vector3.Zero, new Vector3(1.6f)), (bounds.Center, bounds.Size));

        TalvenAvatar.GetOrCreateHandMeshes(model, "mitten", out var none, out _, out _);
        // An unknown mesh name gives null and a logged error, not an exception, so callers have to
        // check the result.
        Assert.Null(none);
        Assert.Contains(_logs.Errors, e => e.StartsWith("[Avatars] Could not find mitten in model g", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hand_with_two_bones_of_one_name_keeps_the_first_and_the_run_goes_on()
    {
        var hand = _rig.Avatar.RightHand!;
        var world = hand.Transform.Children.First(c => c.SceneObject.Name == "hands:R_Hand_World");
        var twin = new SceneObject("hands:r_index1").Transform;
        twin.SetParent(world, false);
        var skin = BareHand(hand).GetComponent<SkinnedMesh>()!;
        var first = skin.Bones[1];
        // The twin goes last: the first bone of that name stays at index 1 and the twin takes the
        // end, so a lookup by name meets the duplicate second.
        skin.Bones = [.. skin.Bones, twin];
        _rig.AddGlove("g", ["|tvq|avatar|gloves"]);
        _rig.Equip("g");
        var glove = _rig.Avatar.CurrentlyEquipped.Single().Added[0].GetComponent<SkinnedMesh>()!;
        Assert.Same(first, glove.Bones[1]);
        // Ready shows that the duplicate name did not stop the run halfway.
        Assert.Equal(TalvenAvatar.LoadingState.Ready, _rig.Avatar.State.LoadState.Value);
    }

    [Fact]
    public void Stubble_is_the_head_drawn_again_transparent_with_the_stubble_texture()
    {
        var texture = new Texture2D(4, 4) { Name = "stubble texture" };
        _rig.AddStubble("s", texture);
        _rig.Equip("s");
        var head = _rig.Avatar.HeadVisuals!;
        var stubble = _rig.Avatar.CurrentlyEquipped.Single().Added.Single();
        Assert.Equal("stubble", stubble.Name);
        Assert.Same(head.Transform.Parent, stubble.Transform.Parent);
        var material = stubble.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Same(_rig.Avatar.StubbleMaterial, material);
        // The stubble needs a material of its own; making the head's skin material transparent
        // would change the head as well.
        Assert.NotSame(_rig.Skin, material);
        // The mip bias is read from the texture passed in, so wearing stubble changes that texture
        // itself.
        Assert.Equal((3000, (Texture?)texture, -1f), (material.RenderQueue, material.GetTexture("_BaseMap"), texture.MipMapBias));
        Assert.True(material.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"));

        _rig.Equip();
        Assert.Null(_rig.Avatar.StubbleMaterial);
        // The material reference is cleared by the reset, but the object is only checked after a
        // frame, when its destruction has taken effect. The engine's conversion to bool then gives
        // false.
        _host.Step();
        Assert.False(stubble);
    }
}
