using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>
/// One worn equipment part of one avatar. A file with several categories gives one component per category; the
/// first holds the model and the record, the later ones point at it as their parent.
/// </summary>
public sealed class AvatarComponent
{
    public AvatarComponent? Parent;
    public SceneObject? Model;
    public SceneObject? RootGo;
    public TalvenAvatarManager.EquipmentEntry Entry = new();
    public EquipmentType EType;
    public FadeState? Fade;

    public bool Small { get; set; }
    public bool Chin { get; set; }
    public BackendFileInfo? Info { get; set; }
    public bool Nose { get; set; }
    public bool UpLip { get; set; }
    public bool HalfChin { get; set; }
    public bool HalfLip { get; set; }
    public bool SelfBack { get; set; }
    public bool HalfUnChin { get; set; }

    /// <summary>Sets the fit flags from the file's tags.</summary>
    public void ReadFitTags(IReadOnlyCollection<string>? tags)
    {
        if (tags is null) return;
        Small = tags.Contains(AvatarEquipmentTags.Small);
        Chin = tags.Contains(AvatarEquipmentTags.Chin);
        HalfChin = tags.Contains(AvatarEquipmentTags.HalfChin);
        HalfUnChin = tags.Contains(AvatarEquipmentTags.HalfUnChin);
        Nose = tags.Contains(AvatarEquipmentTags.Nose);
        UpLip = tags.Contains(AvatarEquipmentTags.UpLip);
        HalfLip = tags.Contains(AvatarEquipmentTags.HalfLip);
        SelfBack = tags.Contains(AvatarEquipmentTags.SelfMoveBack);
    }

    public override string ToString() => "Equipment Type " + EType + " info " + (Info?.ToString() ?? "NULL");
}
