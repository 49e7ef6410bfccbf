/*
 * Checks how parts of worn files are fitted to the rig's skeleton. Tests register skinned or rigid
 * files, equip them and then read bone positions, scales and parents from the rig. A face
 * influences other parts: its flags shift the beard and size the shirt through extra scale bones,
 * and its own bone poses are copied to the rig. Several tests equip a second list afterwards,
 * because each run must start from the rig's base values and not add to the last result.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>Fitting parts onto the rig: bone binding, scale bones, the face's fit flags and bone poses, rigid parents.</summary>
public sealed class AvatarFittingTests : AvatarRigTestBase
{
    private const string Face = "|tvq|avatar|facestructure";

    /// <summary>
    /// The second value is the expected multiple of the chin offset. A full chin adds 1, a half
    /// chin 0.5 and a half unchin takes 0.5 away, so the first row gives 1 + 0.5 = 1.5 and the
    /// second cancels to 0.
    /// </summary>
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
        Rig.AddSkinned("face", [Face, .. flags], "head_mesh");
        Rig.AddSkinned("beard", ["|tvq|avatar|beard"], "beard_mesh");
        var expected = Rig.Manager.BaseBeardOffset + AvatarRig.Chin * chins;
        Rig.Equip("face", "beard");
        Assert.True(Vector3.Distance(expected, Rig.Avatar.BeardOffset) < 1e-6f, $"{Rig.Avatar.BeardOffset}");
        // The offset reaches the beard as the local position of its scale bone, not of the mesh.
        Assert.Equal(Rig.Avatar.BeardOffset, Rig.Find("beardScale_Spine").LocalPosition);
        // A second run with the same face starts again from the base offset.
        Rig.Equip("beard", "face");
        Assert.True(Vector3.Distance(expected, Rig.Avatar.BeardOffset) < 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shirt_bones_carry_the_faces_shirt_fit_only_while_a_shirt_is_worn(bool small)
    {
        Rig.AddSkinned("shirt", ["|tvq|avatar|shirt"], "shirt_mesh");
        Rig.AddSkinned("face", small ? [Face, "|tvq|avatarsmall"] : [Face], "head_mesh");
        Rig.Equip("face");
        // Even the rig's own shirt is bound to the scale bones. With only a face worn they stay at
        // zero offset and unit scale, so the face's fit does not distort it.
        var template = Rig.Shirt.SceneObject.GetComponent<SkinnedMesh>()!;
        Assert.Equal(new[] { "shirtScale_Hips", "shirtScale_Spine" }, template.Bones.Select(b => b!.SceneObject.Name));
        Assert.Equal((Vector3.Zero, Vector3.One), (Rig.Find("shirtScale_Spine").LocalPosition, Rig.Find("shirtScale_Spine").LocalScale));

        Rig.Equip("face", "shirt");
        var worn = Rig.Avatar.CurrentlyEquipped.Single(e => e.Component.EType == EquipmentType.Shirts).Added.Single();
        var bones = worn.GetComponent<SkinnedMesh>()!.Bones;
        Assert.Equal(new[] { "shirtScale_Hips", "shirtScale_Spine" }, bones.Select(b => b!.SceneObject.Name));
        // The worn shirt is bound to the very bones already on the rig, not to copies, so scaling
        // them moves the shirt.
        Assert.Same(Rig.Find("shirtScale_Spine"), bones[1]);
        // The small flag on the face selects the small pair of scale and offset; a face without it
        // gets the large pair.
        var (scale, offset) = small ? (Rig.Manager.SmallScale, Rig.Manager.SmallOffset) : (Rig.Manager.LargeScale, Rig.Manager.LargeOffset);
        Assert.Equal((offset, scale), (bones[1]!.LocalPosition, bones[1]!.LocalScale));
        Assert.Same(worn.GetComponent<Renderer>(), Rig.Avatar.ClothingVisuals);
        Assert.True(worn.GetComponent<SkinnedMesh>()!.UpdateWhenOffscreen);

        Rig.Equip("face");
        Assert.Equal((Vector3.Zero, Vector3.One), (Rig.Find("shirtScale_Spine").LocalPosition, Rig.Find("shirtScale_Spine").LocalScale));
        // After three runs there is still just one scale bone of this name, so runs reuse it and
        // do not pile up copies.
        Assert.Single(Rig.Avatar.SceneObject.GetComponentsInChildren<Transform>(true), t => t.SceneObject.Name == "shirtScale_Spine");
    }

    [Fact]
    public void A_skinned_part_that_the_file_keeps_hidden_is_shown_on_the_avatar()
    {
        Rig.AddSkinned("shirt", ["|tvq|avatar|shirt"], "shirt_mesh", hidden: true);
        Rig.Equip("shirt");
        var worn = Rig.Avatar.CurrentlyEquipped.Single().Added.Single();
        // Visibility needs both an active object with active parents and an enabled renderer, so
        // the two are checked separately.
        Assert.True(worn.ActiveInHierarchy);
        Assert.True(worn.GetComponent<Renderer>()!.Enabled);
    }

    [Fact]
    public void A_face_copies_its_bone_poses_below_the_neck_and_a_reset_puts_them_back()
    {
        Rig.AddSkinned("face", [Face], "head_mesh");
        Rig.Equip("face");
        // The face file's head bone sits 0.3 up, while the rig's own is at zero. Equipping nothing
        // afterwards must bring back zero and the rig's own head.
        Assert.Equal(new Vector3(0, 0.3f, 0), Rig.Find("HeadBone").LocalPosition);
        Assert.Equal("head_mesh(Clone)", Rig.Avatar.HeadVisuals!.SceneObject.Name);
        Rig.Equip();
        Assert.Equal(Vector3.Zero, Rig.Find("HeadBone").LocalPosition);
        Assert.Equal("Head", Rig.Avatar.HeadVisuals!.SceneObject.Name);
    }

    [Fact]
    public void Rigid_parts_go_under_the_rig_bone_of_their_parents_name_shoes_under_the_shoe_parent_and_self_parts_move_back()
    {
        var shoeParent = new SceneObject("Feet").Transform;
        shoeParent.SetParent(Rig.Avatar.Transform, false);
        // The shoe parent overrides the bone named in the file: the boots name "Spine" but are
        // expected under "Feet".
        Rig.Avatar.ShoeParent = shoeParent;
        Rig.Avatar.SelfMode = true;
        Rig.Manager.SelfBackOffset = new Vector3(0, 0, -0.2f);
        Rig.AddRigid("cap", ["|tvq|avatar|hat", "|tvq|avatarselfmoveback"], ["cap"]);
        Rig.AddRigid("boots", ["|tvq|avatar|shoes"], ["boot"], parentBone: "Spine");
        // The rig has no bone named "Tail", so this part is left out with a log message while the
        // other files in the list are still attached.
        Rig.AddRigid("lost", ["|tvq|avatar|glasses"], ["lens"], parentBone: "Tail");
        Rig.Equip("cap", "boots", "lost");
        var cap = Rig.Find("cap(Clone)");
        Assert.Equal("HeadBone", cap.Parent!.SceneObject.Name);
        // The cap's own position (0, 0.05, 0) plus the self offset of -0.2 along Z. The shift
        // needs both the file's tag and self mode, so with the mode switched off below the same
        // cap returns to its own position.
        Assert.Equal(new Vector3(0, 0.05f, -0.2f), cap.LocalPosition);
        Assert.Same(shoeParent, Rig.Find("boot(Clone)").Parent);
        Assert.Contains("[Avatars] Could not find destination parent for model lost named Tail", Logs.Infos);
        Assert.DoesNotContain("lens", Rig.Added);

        Rig.Avatar.SelfMode = false;
        Rig.Equip("cap");
        Assert.Equal(new Vector3(0, 0.05f, 0), Rig.Find("cap(Clone)").LocalPosition);
    }
}
