using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>The image one renderer sub-mesh is to show once detailed stepping comes to rest.</summary>
public class MaterialState
{
    public SceneObject? RendererHolder;
    public string? TargetName;
    public int SubmeshIndex = -1;

    /// <summary>A content file name, or a special name beginning with ":".</summary>
    public string? TextureName;

    public Texture? LoadedTexture;
    public ImageController? ImageController;
}
