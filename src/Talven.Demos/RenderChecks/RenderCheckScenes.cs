using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.RenderChecks;

/// <summary>
/// Scenes that show the lit pipeline at work, for a person to look at and for the window tests to
/// compare region by region (--demo materials, lighting, emission, text, translucency, panels, panorama, pick, viewport, handover, levels or fine). Layouts are fixed: the tests
/// know where each object lands on a 1280x720 window.
/// </summary>
public static class RenderCheckScenes
{
    public static readonly string[] Names = { "materials", "lighting", "emission", "text", "translucency", "panels", "panorama", "pick", "viewport", "handover", "levels", "fine", "held", "fineshadow" };

    public static void Build(Scene scene, string name)
    {
        switch (name)
        {
            case "materials": BuildMaterials(); break;
            case "lighting": BuildLighting(); break;
            case "emission": BuildEmission(); break;
            case "text": BuildText(); break;
            case "translucency": BuildTranslucency(); break;
            case "panels": BuildPanels(); break;
            case "panorama": BuildPanorama(); break;
            case "pick": PickCheck.Build(); break;
            case "viewport": BuildViewport(); break;
            case "handover": BuildHandOver(); break;
            case "levels": BuildLevels(); break;
            case "fine": BuildFine(); break;
            case "held": BuildHeld(); break;
            case "fineshadow": BuildFineShadow(); break;
            default: throw new ArgumentException($"Unknown render check scene '{name}'.", nameof(name));
        }
    }

    /// <summary>5 x 5 spheres: metallic 0 to 1 from left to right, roughness 0 to 1 from top to bottom, under the gradient sky.</summary>
    private static void BuildMaterials()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        Camera(new Vector3(0f, 0f, -11f), Vector3.Zero, 40f);
        Sun(Mathx.FromEuler(35f, 30f, 0f), 1f);
        var lit = Shader.Find("Universal Render Pipeline/Lit")!;
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 5; col++)
            {
                var ball = Primitives.Create(PrimitiveType.Sphere);
                ball.Name = $"Sphere m{col} r{row}";
                ball.Transform.Position = new Vector3((col - 2) * 1.6f, (2 - row) * 1.25f, 0f);
                var m = new Material(lit) { Name = ball.Name };
                m.SetColor("_BaseColor", new Color(0.55f, 0.55f, 0.55f));
                m.SetFloat("_Metallic", col / 4f);
                m.SetFloat("_Smoothness", 1f - row / 4f);
                ball.GetComponent<MeshRenderer>()!.SharedMaterial = m;
            }
    }

    /// <summary>
    /// A floor with two cubes (the right one's shadow caster pass off) under a sun from the back left,
    /// and two upright quads lit from the side: the left one with a ridged normal map, the right one plain.
    /// </summary>
    private static void BuildLighting()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        Camera(new Vector3(0f, 4.5f, -7f), new Vector3(0f, 0.5f, 0f), 50f);
        // Low from the left and a little from behind: shadows fall to the right of the cubes, quads are grazed.
        Sun(Mathx.FromEuler(35f, 70f, 0f), 1.3f);
        var standard = Shader.Find("Standard")!;

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(standard) { Name = "Floor", Color = new Color(0.75f, 0.75f, 0.75f) };

        for (int i = 0; i < 2; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Name = i == 0 ? "Caster" : "No Caster";
            cube.Transform.Position = new Vector3(i == 0 ? -2.2f : 1.2f, 0.5f, 0f);
            var m = new Material(standard) { Name = cube.Name, Color = new Color(0.8f, 0.3f, 0.2f) };
            if (i == 1) m.SetShaderPassEnabled("ShadowCaster", false);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }

        var bumps = RidgedNormalMap(64, 8);
        for (int i = 0; i < 2; i++)
        {
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.Name = i == 0 ? "Bumped" : "Flat";
            quad.Transform.Position = new Vector3(i == 0 ? -1.2f : 1.2f, 1.1f, 2.5f);
            quad.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1f);
            var m = new Material(standard) { Name = quad.Name, Color = new Color(0.7f, 0.7f, 0.7f) };
            if (i == 0) m.SetTexture("_BumpMap", bumps);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }
    }

    /// <summary>
    /// A sky, a floor and a cube casting a shadow in the sun, seen by a camera that covers the whole window for the first
    /// frames and its left half after them: the right half must then be black, the left half the scene.
    /// </summary>
    private static void BuildViewport()
    {
        var cam = Camera(new Vector3(0f, 3f, -6f), new Vector3(0f, 0.5f, 0f), 60f);
        cam.SceneObject.AddComponent<ViewportCheck>();
        SunlitFloor();
        Lit(Primitives.Create(PrimitiveType.Cube), "Caster", new Color(0.8f, 0.3f, 0.2f), new Vector3(0f, 0.5f, 0f));
    }

    /// <summary>
    /// A sky, a floor and a red cube, then behind the cube a green wall of 28,000 triangles, drawn after them in the
    /// same pass: the renderer is handed what came before such a draw first, and the cube must still hide the wall
    /// where it stands in front of it, the sky and the floor still show around them.
    /// </summary>
    private static void BuildHandOver()
    {
        Camera(new Vector3(0f, 1.2f, -5f), new Vector3(0f, 1.2f, 0f), 50f);
        SunlitFloor();
        Lit(Primitives.Create(PrimitiveType.Cube), "Before", new Color(0.8f, 0.15f, 0.15f), new Vector3(0f, 1.2f, -1.5f));
        var wall = new SceneObject("Dense wall");
        wall.AddComponent<MeshFilter>().SharedMesh = Grid(4f, 2.4f, 140, 100);
        wall.AddComponent<MeshRenderer>();
        Lit(wall, "Dense wall", new Color(0.15f, 0.7f, 0.15f), new Vector3(0f, 1.2f, 1f));
    }

    /// <summary>
    /// A 512-pixel world canvas shown about 64 pixels wide in the middle of a black window, so its quad reads a smaller
    /// level of its picture: red for the first frames, then green. The smaller level must follow the picture.
    /// </summary>
    private static void BuildLevels()
    {
        RenderSettings.Skybox = null;
        var cam = Camera(new Vector3(0f, 0f, -1f), Vector3.Zero, 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = UIFactory.CreateWorldCanvas("Levels Canvas", new Vector2(512f, 512f), 0.083f);
        canvas.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var panel = UIFactory.CreatePanel(canvas.Transform, "Picture");
        panel.Color = new Color(0.9f, 0.1f, 0.1f);
        canvas.SceneObject.AddComponent<LevelsCheck>().Panel = panel;
    }

    /// <summary>
    /// On black, with no light: a green glowing grid of 86,400 triangles, each smaller than a pixel, turned 30 degrees
    /// on the left, and a red glowing cube turned the same way on the right. On a renderer that draws on the processor
    /// the fine grid is drawn without multisampling (whole pixels along its outline) and the cube with it.
    /// </summary>
    private static void BuildFine()
    {
        var turned = Mathx.FromEuler(0f, 0f, 30f);
        var cube = GlowingOnBlack(new Vector3(-2.2f, 0f, 0f), turned, new Vector3(2.2f, 0f, 0f));
        cube.Transform.Rotation = turned;
        cube.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
    }

    /// <summary>
    /// On black, with no light: the fine green grid facing the camera in the middle, a red glowing cube in front of its
    /// left edge and a half-clear blue quad, turned 30 degrees, in front of its right edge. The grid is drawn after the
    /// cube (the opaque draw it is held back behind) and before the quad: the cube hides the grid where they meet, the
    /// grid shows through the quad there, and the quad, drawn after the grid, is multisampled.
    /// </summary>
    private static void BuildHeld()
    {
        GlowingOnBlack(Vector3.Zero, Quaternion.Identity, new Vector3(-1.2f, 0f, -1f));
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Name = "Clear quad";
        quad.Transform.SetPositionAndRotation(new Vector3(1.2f, 0f, -1f), Mathx.FromEuler(0f, 0f, 30f));
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = "Clear quad", Color = new Color(0.1f, 0.3f, 1f, 0.5f) };
    }

    // On black, with no light: the fine green glowing grid (86,400 triangles) and a red glowing cube, returned.
    private static SceneObject GlowingOnBlack(Vector3 gridAt, Quaternion gridTurn, Vector3 cubeAt)
    {
        RenderSettings.Skybox = null;
        RenderSettings.AmbientLight = Color.Black;
        var cam = Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var grid = new SceneObject("Fine grid");
        grid.AddComponent<MeshFilter>().SharedMesh = Grid(2.6f, 2f, 240, 180);
        grid.AddComponent<MeshRenderer>().SharedMaterial = Glowing("Fine grid", new Color(0.1f, 0.9f, 0.1f));
        grid.Transform.SetPositionAndRotation(gridAt, gridTurn);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = "Cube";
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Glowing("Cube", new Color(0.9f, 0.1f, 0.1f));
        cube.Transform.Position = cubeAt;
        return cube;
    }

    /// <summary>
    /// Under the sun low from the back left, seen from high up: a grey floor of 125,000 triangles, each smaller than a
    /// pixel, and a red cube on it whose shadow falls to its right. The fine floor's pixels work out their own shadow
    /// lookup and sky light: the shadow lies beside the cube as on a plain floor.
    /// </summary>
    private static void BuildFineShadow()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        Camera(new Vector3(0f, 9f, -9f), Vector3.Zero, 40f);
        Sun(Mathx.FromEuler(35f, 70f, 0f), 1.3f);
        var floor = new SceneObject("Fine floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Grid(3f, 3f, 250, 250);
        floor.AddComponent<MeshRenderer>();
        Lit(floor, "Fine floor", new Color(0.75f, 0.75f, 0.75f), Vector3.Zero);
        floor.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f);
        Lit(Primitives.Create(PrimitiveType.Cube), "Caster", new Color(0.8f, 0.3f, 0.2f), new Vector3(-0.4f, 0.5f, 0f));
    }

    // A dark lit material that shows only its emission.
    private static Material Glowing(string name, Color emission)
    {
        var m = new Material(Shader.Find("Universal Render Pipeline/Lit")!) { Name = name };
        m.SetColor("_BaseColor", Color.Black);
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    // The sky, the sun low from the back left and a grey floor under the scene.
    private static void SunlitFloor()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        Sun(Mathx.FromEuler(35f, 70f, 0f), 1.3f);
        Lit(Primitives.Create(PrimitiveType.Plane), "Floor", new Color(0.75f, 0.75f, 0.75f), Vector3.Zero);
    }

    // Names and places an object and gives it a lit material of its own in the colour.
    private static void Lit(SceneObject so, string name, Color color, Vector3 position)
    {
        so.Name = name;
        so.Transform.Position = position;
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
    }

    // An upright grid facing the camera (-z): columns x rows quads, two triangles each.
    private static Mesh Grid(float width, float height, int columns, int rows)
    {
        var vertices = new Vector3[(columns + 1) * (rows + 1)];
        var normals = new Vector3[vertices.Length];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                vertices[r * (columns + 1) + c] = new Vector3((c / (float)columns - 0.5f) * width, (r / (float)rows - 0.5f) * height, 0f);
                normals[r * (columns + 1) + c] = -Vector3.UnitZ;
            }
        var triangles = new int[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int bottomLeft = r * (columns + 1) + c, topLeft = bottomLeft + columns + 1;
                triangles[k++] = bottomLeft; triangles[k++] = topLeft; triangles[k++] = topLeft + 1;
                triangles[k++] = bottomLeft; triangles[k++] = topLeft + 1; triangles[k++] = bottomLeft + 1;
            }
        return new Mesh("Dense wall") { Vertices = vertices, Normals = normals, Triangles = triangles };
    }

    /// <summary>No light, no sky, black ambient: a cube with green emission on the left, a plain one on the right.</summary>
    private static void BuildEmission()
    {
        RenderSettings.Skybox = null;
        RenderSettings.AmbientLight = Color.Black;
        var cam = Camera(new Vector3(0f, 1.5f, -5f), new Vector3(0f, 0.5f, 0f), 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var lit = Shader.Find("Universal Render Pipeline/Lit")!;
        for (int i = 0; i < 2; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Name = i == 0 ? "Glowing" : "Dark";
            cube.Transform.Position = new Vector3(i == 0 ? -1.3f : 1.3f, 0.5f, 0f);
            var m = new Material(lit) { Name = cube.Name };
            m.SetColor("_BaseColor", new Color(0.5f, 0.5f, 0.5f));
            if (i == 0)
            {
                m.EnableKeyword("_EMISSION");
                m.SetColor("_EmissionColor", new Color(0.1f, 0.9f, 0.2f));
            }
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }
    }

    /// <summary>
    /// A white world-space canvas (200 x 40 units, 0.6 m wide, 1 m before the camera) with two 7 px labels:
    /// ten ones above the middle, "Row 10 of 100" below it, before a red background that must not show through the ink.
    /// </summary>
    private static void BuildText()
    {
        RenderSettings.Skybox = null;
        var cam = Camera(new Vector3(0f, 0f, -1f), Vector3.Zero, 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.9f, 0.1f, 0.1f);
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateWorldCanvas("Text Canvas", new Vector2(200f, 40f), 0.6f);
        canvas.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var panel = UIFactory.CreatePanel(canvas.Transform, "Background");
        panel.Color = Color.White;
        string[] lines = { "1111111111", "Row 10 of 100" };
        for (int i = 0; i < lines.Length; i++)
        {
            var label = UIFactory.CreateLabel(canvas.Transform, lines[i], 7f, "Line " + (i + 1));
            label.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, i == 0 ? 8f : -8f), new Vector2(0f, 12f));
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.Black;
        }
    }

    /// <summary>
    /// An orthographic camera one unit per pixel over a white upper-left quarter on black, blurred by a source
    /// on the camera, and a clear translucent panel (screen pixels 440-840 by 260-460 from the top, rimmed and shadowed) over the corner.
    /// </summary>
    private static void BuildTranslucency()
    {
        RenderSettings.Skybox = null;
        var cam = Camera(new Vector3(0f, 0f, -10f), Vector3.Zero, 50f);
        cam.Orthographic = true;
        cam.OrthographicSize = 360f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.SceneObject.AddComponent<TranslucentImageSource>().BlurStrength = 20f;
        var corner = Primitives.Create(PrimitiveType.Quad);
        corner.Name = "White Corner";
        corner.Transform.Position = new Vector3(-320f, 180f, 0f);
        corner.Transform.LocalScale = new Vector3(640f, 360f, 1f);
        corner.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "White", Color = Color.White };
        var canvas = UIFactory.CreateCanvas("Glass Canvas");
        var glass = UIObject.Create<TranslucentImage>("Glass", canvas.Transform);
        glass.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(440f, 260f), new Vector2(400f, 200f));
        // Clear, yet visible: a faint grey veil, a light rim that shows over the black and a soft shadow that shows over the white.
        glass.Color = new Color(0.5f, 0.5f, 0.5f, 0.1f);
        glass.CornerRadius = 10f;
        glass.BorderEnabled = true;
        glass.BorderWidth = 2f;
        var shadow = glass.SceneObject.AddComponent<SoftShadow>();
        shadow.Size = 14f;
        shadow.Color = new Color(0f, 0f, 0f, 0.45f);
    }

    /// <summary>
    /// Two world panels and a label, where drawing in sort order alone puts the wrong one in front: a red panel 0.4 m square
    /// (screen pixels 563-717 by 283-437) in the middle of a clear canvas twice its size, 2 m ahead; a wide blue panel
    /// 0.3 m behind it, turned so that it comes toward the camera on the right (its centre is nearer than the red one's);
    /// and a white label of wide letters between the two, sorted after both. On the left, a yellow sheet lies on a
    /// larger grey board in one plane, both turned away from the camera, the sheet's canvas made after the board's.
    /// </summary>
    private static void BuildPanels()
    {
        RenderSettings.Skybox = null;
        var cam = Camera(new Vector3(0f, 0f, -2f), Vector3.Zero, 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        UIFactory.CreateEventSystem();
        var near = UIFactory.CreateWorldCanvas("Near Canvas", new Vector2(200f, 200f), 0.8f);
        near.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var red = UIFactory.CreatePanel(near.Transform, "Red");
        red.Rect().Stretch(50f);
        red.Color = new Color(0.9f, 0.1f, 0.1f);
        // Through (0, 0, 0.3) and on toward the camera at 45 degrees: its centre 1.7 m from the camera.
        var along = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        var far = UIFactory.CreateWorldCanvas("Far Canvas", new Vector2(300f, 100f), 3f);
        far.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 0.3f) + along * 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        UIFactory.CreatePanel(far.Transform, "Blue").Color = new Color(0.1f, 0.2f, 0.9f);
        var label = new SceneObject("Label").AddComponent<TextRenderer>();
        label.Transform.Position = new Vector3(0f, 0f, 0.15f);
        label.Text = "WWWWWWWW";
        label.CharacterSize = 0.12f;
        label.Color = Color.White;
        label.SortingOrder = 1;
        var tilt = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.35f, 0f);
        var board = UIFactory.CreateWorldCanvas("Board Canvas", new Vector2(120f, 100f), 0.6f);
        board.Transform.SetPositionAndRotation(new Vector3(-1.15f, 0.05f, 0.2f), tilt);
        UIFactory.CreatePanel(board.Transform, "Grey").Color = new Color(0.35f, 0.35f, 0.38f);
        var sheet = UIFactory.CreateWorldCanvas("Sheet Canvas", new Vector2(80f, 60f), 0.4f);
        // Off the board's centre, in its plane.
        sheet.Transform.SetPositionAndRotation(new Vector3(-1.15f, 0.05f, 0.2f) + Vector3.Transform(new Vector3(0.05f, -0.03f, 0f), tilt), tilt);
        UIFactory.CreatePanel(sheet.Transform, "Yellow").Color = new Color(1f, 0.9f, 0.3f);
    }

    /// <summary>
    /// A cube map whose six faces are only cleared, each to its own colour, converted to a panorama by the back end
    /// and shown 1024 x 512 in the middle of the window: +Z in the centre, +X right of it, -X left, -Z at both
    /// edges, up along the top and down along the bottom.
    /// </summary>
    private static void BuildPanorama()
    {
        RenderSettings.Skybox = null;
        var cam = Camera(new Vector3(0f, 0f, -1f), Vector3.Zero, 50f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = UIFactory.CreateCanvas("Panorama Canvas");
        var picture = UIObject.Create<RawImage>("Panorama", canvas.Transform);
        picture.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(128f, 104f), new Vector2(1024f, 512f));
        picture.SceneObject.AddComponent<PanoramaCheck>();
    }

    private static Camera Camera(Vector3 position, Vector3 target, float fov)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        camObj.Transform.Position = position;
        camObj.Transform.LookAt(target);
        return cam;
    }

    private static void Sun(Quaternion rotation, float intensity)
    {
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        sun.Transform.Rotation = rotation;
        RenderSettings.Sun = light;
    }

    /// <summary>A tangent-space normal map of vertical ridges: normals tilt left and right across each ridge.</summary>
    private static Texture2D RidgedNormalMap(int size, int ridges)
    {
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, true, linear: true) { Name = "Ridges", WrapMode = TextureWrapMode.Repeat };
        var px = new Color32[size * size];
        for (int x = 0; x < size; x++)
        {
            float slope = MathF.Sin(x / (float)size * ridges * 2f * MathF.PI) * 0.8f;
            var n = Vector3.Normalize(new Vector3(slope, 0f, 1f));
            var c = new Color32((byte)((n.X * 0.5f + 0.5f) * 255), (byte)((n.Y * 0.5f + 0.5f) * 255), (byte)((n.Z * 0.5f + 0.5f) * 255), 255);
            for (int y = 0; y < size; y++) px[y * size + x] = c;
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
