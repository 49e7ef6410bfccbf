namespace Talven.Engine.RaylibBackend;

/// <summary>The optional parts of the surface program one compiled variant holds (each a define of the program's source).</summary>
[Flags]
internal enum SurfaceVariant
{
    Unlit = 0,
    Lit = 1 << 0,
    SpecularSetup = 1 << 1,
    MetallicMap = 1 << 2,
    NormalMap = 1 << 3,
    OcclusionMap = 1 << 4,
    EmissionMap = 1 << 5,
    ClearCoat = 1 << 6,
    Highlights = 1 << 7,
    Reflections = 1 << 8,
    Shadows = 1 << 9,
    AlphaClip = 1 << 10,
    BaseMap = 1 << 11,
    VertexColor = 1 << 12,
    VertexAmbient = 1 << 13,
    /// <summary>Reflections read one picture of the sky mixed for the surface's roughness (the back end sets it, not <see cref="SurfaceVariants.Of"/>).</summary>
    ReflectionLevel = 1 << 14,
    /// <summary>The base map is read from one level the back end chooses per draw (a world canvas's picture).</summary>
    PictureLevel = 1 << 15,
    /// <summary>
    /// The vertices pass on only their place and normal, and each pixel works out the shadow map's position and the
    /// sky's diffuse light itself: for a mesh drawn alone whose triangles are smaller than the pixels (the back end sets it).
    /// </summary>
    PixelInputs = 1 << 16,
}
