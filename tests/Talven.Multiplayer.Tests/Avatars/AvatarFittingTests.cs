/*
 * Dresses a simulated avatar with made-up parts and checks where their meshes, bones and offsets
 * end up. The constructor builds an engine host and a rig on it; a test then registers parts by
 * name and tags with AddSkinned or AddRigid, and passes names to Equip. An Equip call describes
 * the whole outfit, so parts left out of it come off and a call without names resets the avatar.
 * Results are read back from the avatar, from the manager's offsets and from scene transforms
 * found by name.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>Fitting parts onto the rig: bone binding, scale bones, the face's fit flags and bone poses, rigid parents.</summary>
public sealed class AvatarFittingTests : IDisposable
{
    private const string Face = "|tvq|avatar|facestructure";
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;

    public AvatarFittingTests()
    {
        _rig = new AvatarRig(_host);
        _rig.Initialize();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string[], float> ChinFlags => new()
    {
        { new[] { "|tvq|avatarchin", "|tvq|avatarhalfchin" }, 1.5f },
        { new[] { "|tvq|avatarhalfchin", "|tvq|avatarhalfunchin" }, 0f },
        { new[] { "|tvq|avatarhalfunchin" }, -0.5f },
        { new string[0], 0f },
    };

    [Theory]
    [MemberData(nameof(ChinFlags))]
    public void The_face_moves_the_beard_by_its_chin_flags_from_the_base_offset_each_run(string[] flags, float chins)
    {
        _rig.AddSkinned("face", [Face, .. flags], "head_mesh");
        _rig.AddSkinned("beard", ["|tvq|avatar|beard"], "beard_mesh");
        var expected = _rig.Manager.BaseBeardOffset + AvatarRig.Chin * chins;
        _rig.Equip("face", "beard");
        Assert.True(Vector3.Distance(expected, _rig.Avatar.BeardOffset) < 1e-6f, $"{_rig.Avatar.BeardOffset}");
        // Compared exactly, without the tolerance above: the offset has to reach the bone itself,
        // not just the avatar's property.
        Assert.Equal(_rig.Avatar.BeardOffset, _rig.Find("beardScale_Spine").LocalPosition);
        // A second run with the same face starts again from the base offset.
        _rig.Equip("beard", "face");
        // An offset that piled up would now stand at 3 chins for the 1.5 row. The names are also
        // swapped, so the result must not depend on the face coming before the beard.
        Assert.True(Vector3.Distance(expected, _rig.Avatar.BeardOffset) < 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shirt_bones_carry_the_faces_shirt_fit_only_while_a_shirt_is_worn(bool small)
    {
        _rig.AddSkinned("shirt", ["|tvq|avatar|shirt"], "shirt_mesh");
        _rig.AddSkinned("face", small ? [Face, "|tvq|avatarsmall"] : [Face], "head_mesh");
        // The face already brings a shirt fit here, but with no shirt worn the scale bones must
        // stay at zero offset and unit scale.
        _rig.Equip("face");
        var template = _rig.Shirt.SceneObject.GetComponent<SkinnedMesh>()!;
        Assert.Equal(new[] { "shirtScale_Hips", "shirtScale_Spine" }, template.Bones.Select(b => b!.SceneObject.Name));
        Assert.Equal((Vector3.Zero, Vector3.One), (_rig.Find("shirtScale_Spine").LocalPosition, _rig.Find("shirtScale_Spine").LocalScale));

        _rig.Equip("face", "shirt");
        var worn = _rig.Avatar.CurrentlyEquipped.Single(e => e.Component.EType == EquipmentType.Shirts).Added.Single();
        var bones = worn.GetComponent<SkinnedMesh>()!.Bones;
        Assert.Equal(new[] { "shirtScale_Hips", "shirtScale_Spine" }, bones.Select(b => b!.SceneObject.Name));
        // Same object, not just the same name: the worn shirt follows the rig's scale bone only if
        // it is bound to that very transform.
        Assert.Same(_rig.Find("shirtScale_Spine"), bones[1]);
        // Large is the fit of a face without the small tag, so the untagged row expects it as
        // well.
        var (scale, offset) = small ? (_rig.Manager.SmallScale, _rig.Manager.SmallOffset) : (_rig.Manager.LargeScale, _rig.Manager.LargeOffset);
        Assert.Equal((offset, scale), (bones[1]!.LocalPosition, bones[1]!.LocalScale));
        Assert.Same(worn.GetComponent<Renderer>(), _rig.Avatar.ClothingVisuals);
        Assert.True(worn.GetComponent<SkinnedMesh>()!.UpdateWhenOffscreen);

        _rig.Equip("face");
        Assert.Equal((Vector3.Zero, Vector3.One), (_rig.Find("shirtScale_Spine").LocalPosition, _rig.Find("shirtScale_Spine").LocalScale));
        // Inactive children are searched too, so a second scale bone left hidden by the earlier
        // runs would make this fail.
        Assert.Single(_rig.Avatar.SceneObject.GetComponentsInChildren<Transform>(true), t => t.SceneObject.Name == "shirtScale_Spine");
    }

    [Fact]
    public void A_face_copies_its_bone_poses_below_the_neck_and_a_reset_puts_them_back()
    {
        _rig.AddSkinned("face", [Face], "head_mesh");
        _rig.Equip("face");
        // The 0.3 comes from the registered face part; the rig's own HeadBone rests at zero, which
        // the reset below has to bring back.
        Assert.Equal(new Vector3(0, 0.3f, 0), _rig.Find("HeadBone").LocalPosition);
        // The clone's name shows that HeadVisuals moves to the worn face; after the reset it
        // points at the rig's own "Head" again.
        Assert.Equal("head_mesh(Clone)", _rig.Avatar.HeadVisuals!.SceneObject.Name);
        _rig.Equip();
        Assert.Equal(Vector3.Zero, _rig.Find("HeadBone").LocalPosition);
        Assert.Equal("Head", _rig.Avatar.HeadVisuals!.SceneObject.Name);
    }

    [Fact]
    public void Rigid_parts_go_under_the_rig_bone_of_their_parents_name_shoes_under_the_shoe_parent_and_self_parts_move_back()
    {
        var shoeParent = new SceneObject("Feet").Transform;
        shoeParent.SetParent(_rig.Avatar.Transform, false);
        _rig.Avatar.ShoeParent = shoeParent;
        _rig.Avatar.SelfMode = true;
        // Applied only when SelfMode is on and the part has the selfmoveback tag; of the three
        // parts below, only the cap has it.
        _rig.Manager.SelfBackOffset = new Vector3(0, 0, -0.2f);
        _rig.AddRigid("cap", ["|tvq|avatar|hat", "|tvq|avatarselfmoveback"], ["cap"]);
        // The boots name Spine as their parent bone, yet must land under ShoeParent: for shoes
        // that parent wins over the bone's name.
        _rig.AddRigid("boots", ["|tvq|avatar|shoes"], ["boot"], parentBone: "Spine");
        // The rig has no bone called Tail, so this part is logged and left out while the cap and
        // boots are still fitted.
        _rig.AddRigid("lost", ["|tvq|avatar|glasses"], ["lens"], parentBone: "Tail");
        _rig.Equip("cap", "boots", "lost");
        var cap = _rig.Find("cap(Clone)");
        Assert.Equal("HeadBone", cap.Parent!.SceneObject.Name);
        // The part's own 0.05 height is kept and the offset is added to it: (0, 0.05, 0) + (0, 0,
        // -0.2).
        Assert.Equal(new Vector3(0, 0.05f, -0.2f), cap.LocalPosition);
        Assert.Same(shoeParent, _rig.Find("boot(Clone)").Parent);
        Assert.Contains("[Avatars] Could not find destination parent for model lost named Tail", _logs.Infos);
        Assert.DoesNotContain("lens", _rig.Added);

        _rig.Avatar.SelfMode = false;
        _rig.Equip("cap");
        Assert.Equal(new Vector3(0, 0.05f, 0), _rig.Find("cap(Clone)").LocalPosition);
    }
}
