namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The lit pipeline as drawn in a window (Xvfb, Mesa): the desktop program's render check scenes,
/// compared region by region. Each scene places its objects at fixed spots of the 1280x720 window.
/// </summary>
public class RenderWindowTests
{
    private static Screenshot Render(string scene) => RenderLogged(scene).Shot;

    private static (Screenshot Shot, string Log) RenderLogged(string scene, string options = "")
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-render-").FullName;
        try
        {
            string png = Path.Combine(dir, scene + ".png");
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 20 --screenshot \"{png}\" --no-server --demo {scene} {options}", dir, display.Display, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            var shot = new Screenshot(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            return (shot, output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Sphere_grid_shows_matte_rough_dielectrics_sharp_highlights_and_sky_in_smooth_metals()
    {
        var shot = Render("materials");
        // Columns: metallic 0, .25, .5, .75, 1; rows: roughness 0, .25, .5, .75, 1.
        int[] xs = { 350, 495, 640, 785, 928 };
        int[] ys = { 135, 247, 360, 473, 585 };
        (double Median, double Max) Spread(int col, int row)
        {
            var l = shot.Disc(xs[col], ys[row], 38).Select(p => shot.Luminance(p.X, p.Y)).Order().ToArray();
            return (l[l.Length / 2], l[^1]);
        }
        double BlueExcessOfTop(int col, int row) =>
            shot.Region(xs[col] - 25, ys[row] - 35, xs[col] + 25, ys[row] - 12).Average(p => { var (r, _, b) = shot.Pixel(p.X, p.Y); return (double)b - r; });
        double TopToBottom(int col, int row) =>
            shot.MeanLuminance(shot.Region(xs[col] - 25, ys[row] - 35, xs[col] + 25, ys[row] - 12))
            - shot.MeanLuminance(shot.Region(xs[col] - 25, ys[row] + 12, xs[col] + 25, ys[row] + 35));

        var rough = Spread(0, 4);
        var smooth = Spread(0, 1);
        Assert.True(rough.Max - rough.Median < 50, $"the rough dielectric has a highlight: median {rough.Median:F0}, max {rough.Max:F0}");
        Assert.True(smooth.Max - smooth.Median > 80, $"the smooth dielectric has no sharp highlight: median {smooth.Median:F0}, max {smooth.Max:F0}");
        // A small spot, not a sheen over the sphere.
        int bright = shot.Disc(xs[0], ys[1], 38).Count(p => shot.Luminance(p.X, p.Y) > smooth.Max - 10);
        Assert.True(bright < 200, $"the smooth dielectric's highlight covers {bright} pixels");

        // The smooth metal mirrors the sky (blue above, ground below); the rough metal blurs it to a wash.
        Assert.True(BlueExcessOfTop(4, 0) > BlueExcessOfTop(4, 4) + 20, $"smooth metal top blue excess {BlueExcessOfTop(4, 0):F0}, rough {BlueExcessOfTop(4, 4):F0}");
        Assert.True(TopToBottom(4, 0) > TopToBottom(4, 4) + 20, $"smooth metal top-bottom {TopToBottom(4, 0):F0}, rough {TopToBottom(4, 4):F0}");
    }

    [Fact]
    public void Cube_casts_a_shadow_only_with_its_caster_pass_and_a_normal_map_shows_bumps()
    {
        var shot = Render("lighting");
        // Right of each cube on the floor: the left cube casts there, the right one (pass off) does not.
        double behindCaster = shot.MeanLuminance(shot.Region(490, 365, 590, 405));
        double behindOther = shot.MeanLuminance(shot.Region(830, 365, 930, 405));
        double openFloor = shot.MeanLuminance(shot.Region(490, 520, 930, 580));
        Assert.True(behindCaster < openFloor - 40, $"no shadow beside the caster: {behindCaster:F0} against open floor {openFloor:F0}");
        Assert.True(Math.Abs(behindOther - openFloor) < 15, $"a shadow beside the cube whose caster pass is off: {behindOther:F0} against {openFloor:F0}");

        // Lit from the side, the ridged quad's columns alternate light and dark; the plain one is even.
        double ColumnSpread(int x0, int x1)
        {
            var columns = Enumerable.Range(x0, x1 - x0).Select(x => Enumerable.Range(180, 90).Average(y => shot.Luminance(x, y))).ToArray();
            double mean = columns.Average();
            return Math.Sqrt(columns.Average(c => (c - mean) * (c - mean)));
        }
        Assert.True(ColumnSpread(490, 600) > 15, $"the normal-mapped quad shows no bumps (spread {ColumnSpread(490, 600):F1})");
        Assert.True(ColumnSpread(680, 790) < 5, $"the plain quad is uneven (spread {ColumnSpread(680, 790):F1})");
    }

    [Fact]
    public void A_camera_narrowed_to_half_the_window_leaves_the_other_half_black_after_its_shadow_pass()
    {
        // The first frames drew the sky over the whole window; the frames since only its left half.
        var shot = Render("viewport");
        double brightest = shot.Region(645, 0, 1280, 720).Max(p => shot.Luminance(p.X, p.Y));
        Assert.True(brightest < 3, $"the half no camera draws keeps an older picture (brightest {brightest:F0})");
        var sky = shot.Region(40, 10, 600, 60).Select(p => shot.Pixel(p.X, p.Y)).ToArray();
        Assert.True(sky.Average(c => (double)c.B - c.R) > 20, "the camera's half shows no sky");
        // Right of the cube its shadow, drawn into the map before the camera's pass; below it open floor.
        double shadow = shot.MeanLuminance(shot.Region(390, 375, 460, 405));
        double openFloor = shot.MeanLuminance(shot.Region(40, 600, 600, 700));
        Assert.True(shadow < openFloor - 30, $"no shadow beside the cube: {shadow:F0} against open floor {openFloor:F0}");
    }

    [Fact]
    public void A_dense_mesh_drawn_after_the_pass_is_handed_over_stays_behind_what_was_drawn_before_it()
    {
        // The renderer gets the sky, the floor and the cube before the wall's 28,000 triangles are set up: the cube's
        // depth and everything's colour must come through that hand-over.
        var (shot, log) = RenderLogged("handover", "--log info");
        // The waits and hand-overs for a renderer that draws on the processor need its name from the GL library.
        Assert.Contains("llvmpipe", log);
        (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
        {
            var px = shot.Region(x0, y0, x1, y1).Select(p => shot.Pixel(p.X, p.Y)).ToArray();
            return (px.Average(c => (double)c.R), px.Average(c => (double)c.G), px.Average(c => (double)c.B));
        }
        var cube = Mean(600, 320, 680, 400);
        Assert.True(cube.R > cube.G + 60, $"the wall drawn after the cube covers it: {cube}");
        var wall = Mean(400, 250, 490, 470);
        Assert.True(wall.G > wall.R + 60, $"the dense wall does not show beside the cube: {wall}");
        var sky = Mean(600, 40, 680, 120);
        Assert.True(sky.B > sky.R + 20, $"the sky drawn before the wall is gone: {sky}");
        Assert.True(shot.MeanLuminance(shot.Region(100, 600, 300, 700)) > 150, "the floor drawn before the wall is gone");
    }

    [Fact]
    public void A_canvas_far_off_shows_its_new_picture_in_the_smaller_level_it_is_read_from()
    {
        // Drawn red, then green: the 64-pixel quad reads a smaller level, which must be built again for the new picture.
        var shot = Render("levels");
        var px = shot.Region(625, 345, 655, 375).Select(p => shot.Pixel(p.X, p.Y)).ToArray();
        double r = px.Average(c => (double)c.R), g = px.Average(c => (double)c.G);
        Assert.True(g > r + 100, $"the far canvas shows an older picture (red {r:F0}, green {g:F0})");
    }

    [Fact]
    public void A_mesh_of_triangles_under_a_pixel_is_drawn_whole_in_whole_pixels_and_the_cube_beside_it_is_multisampled()
    {
        // Read off the display: the program's own screenshot reads one sample a pixel and would show no smoothing at all.
        var shot = Shown("fine", s => s.Region(320, 220, 620, 500).Count(p => s.Pixel(p.X, p.Y).G > 150) > 20_000);
        (int Part, int Whole) Edges(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), int> channel)
        {
            var values = shot.Region(x0, y0, x1, y1).Select(p => channel(shot.Pixel(p.X, p.Y))).ToArray();
            int top = values.Max();
            return (values.Count(v => v > top * 0.15 && v < top * 0.85), values.Count(v => v >= top * 0.85));
        }
        // The fine grid's 86,400 triangles cover its 31,000 pixels with no gap, and its outline falls on whole pixels.
        var grid = Edges(320, 220, 620, 500, c => c.G);
        Assert.True(grid.Whole > 29_000, $"the fine grid has gaps: {grid.Whole} pixels of it");
        Assert.True(grid.Part < 10, $"the fine grid was drawn multisampled: {grid.Part} pixels part covered along its outline");
        // The cube beside it is drawn with every sample: its outline is smoothed.
        var cube = Edges(700, 250, 940, 470, c => c.R);
        Assert.True(cube.Part > 150, $"the cube beside the fine grid is not multisampled: {cube.Part} pixels part covered");
    }

    [Fact]
    public void A_mesh_of_triangles_under_a_pixel_held_behind_the_opaque_draws_is_hidden_by_them_and_shows_through_what_is_blended_after_it()
    {
        var shot = Shown("held", s => s.Region(545, 290, 735, 430).Count(p => s.Pixel(p.X, p.Y).G > 150) > 15_000);
        (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
        {
            var px = shot.Region(x0, y0, x1, y1).Select(p => shot.Pixel(p.X, p.Y)).ToArray();
            return (px.Average(c => (double)c.R), px.Average(c => (double)c.G), px.Average(c => (double)c.B));
        }
        // The red cube stands in front of the grid's left edge: drawn before the grid, it still hides it.
        var cube = Mean(548, 340, 570, 380);
        Assert.True(cube.R > 180 && cube.G < 60, $"the grid covers the cube in front of it: {cube}");
        // The half-clear quad in front of the grid's right edge is blended over the grid, not covered by it.
        var overGrid = Mean(705, 350, 725, 370);
        Assert.True(overGrid.B > 100 && overGrid.G is > 80 and < 170, $"the quad is not blended over the grid: {overGrid}");
        var overBlack = Mean(765, 350, 780, 370);
        Assert.True(overBlack.B > 100 && overBlack.G < 40, $"the quad beside the grid: {overBlack}");
        // Drawn after the grid's single-sampled draw, the quad is multisampled: its outline beside the grid is smoothed.
        var blue = shot.Region(745, 295, 810, 425).Select(p => shot.Pixel(p.X, p.Y).B).ToArray();
        int top = blue.Max(), part = blue.Count(b => b > top * 0.15 && b < top * 0.85);
        Assert.True(part > 40, $"the quad drawn after the fine grid is not multisampled: {part} pixels part covered");
    }

    [Fact]
    public void A_floor_of_triangles_under_a_pixel_takes_the_cube_s_shadow_beside_it()
    {
        var shot = Render("fineshadow");
        double Light(int x0, int y0, int x1, int y1) => shot.Region(x0, y0, x1, y1).Average(p => { var c = shot.Pixel(p.X, p.Y); return (c.R + c.G + c.B) / 3.0; });
        double shadow = Light(680, 320, 730, 360), lit = Light(600, 400, 700, 440), background = Light(100, 100, 200, 200);
        Assert.True(lit > background + 40, $"the fine floor is not lit: {lit:F0} against the background's {background:F0}");
        Assert.True(shadow < lit * 0.75, $"no shadow on the fine floor: {shadow:F0} in the shadow against {lit:F0} beside it");
        // In front of the cube the floor is lit: the shadow stays on its side.
        Assert.True(Light(560, 400, 650, 440) > lit * 0.9, "the cube's shadow falls in front of it");
    }

    // The window as the display shows it, once the picture it waits for is there, from a program left running.
    private static Screenshot Shown(string scene, Func<Screenshot, bool> ready)
    {
        string dir = Directory.CreateTempSubdirectory("talven-render-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" --frames 0 --seconds 300 --no-server --demo {scene}")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = display.Display;
            DesktopProgram.UseOwnFolders(psi, dir);
            using var program = HostBoundProcess.Start(psi);
            program.OutputDataReceived += (_, _) => { };
            program.ErrorDataReceived += (_, _) => { };
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            try
            {
                string png = Path.Combine(dir, scene + ".png");
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
                while (true)
                {
                    Assert.False(program.HasExited, $"the program ended with {(program.HasExited ? program.ExitCode : 0)} before it showed the scene");
                    var (code, output) = DesktopProgram.Run("ffmpeg", $"-loglevel error -y -f x11grab -video_size 1280x720 -i {display.Display} -frames:v 1 \"{png}\"", dir, null, TimeSpan.FromSeconds(30), ownFolders: false);
                    Assert.True(code == 0 && File.Exists(png), $"the display could not be read ({code}): {output}");
                    var shot = new Screenshot(File.ReadAllBytes(png));
                    if (ready(shot)) return shot;
                    Assert.True(DateTime.UtcNow < until, "the scene did not show within two minutes");
                    Thread.Sleep(500);
                }
            }
            finally
            {
                if (!program.HasExited) program.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Emission_shows_without_any_light()
    {
        var shot = Render("emission");
        var glow = shot.Region(380, 310, 500, 430).Select(p => shot.Pixel(p.X, p.Y)).ToArray();
        Assert.True(glow.Average(c => c.G) > 150 && glow.Average(c => c.R) < 100, "the emissive cube does not glow green");
        double dark = shot.Region(780, 310, 900, 430).Max(p => shot.Luminance(p.X, p.Y));
        Assert.True(dark < 20, $"the unlit cube is visible in the dark (brightest {dark:F0})");
    }

    [Fact]
    public void Seven_pixel_labels_on_a_world_canvas_keep_their_thin_strokes()
    {
        var shot = Render("text");
        // Each "1" of "1111111111" must leave its own dark stroke across the label's row.
        int Strokes(int y0, int y1)
        {
            int runs = 0;
            bool inRun = false;
            for (int x = 560; x < 720; x++)
            {
                bool dark = Enumerable.Range(y0, y1 - y0).Min(y => shot.Luminance(x, y)) < 140;
                if (dark && !inRun) runs++;
                inRun = dark;
            }
            return runs;
        }
        Assert.Equal(10, Strokes(333, 348));
        // "Row 10 of 100": R, o, w, 1, 0 (two sides), o, f, 1, 0, 0 (two sides each) - at least one stroke per glyph.
        Assert.True(Strokes(370, 385) >= 10, $"only {Strokes(370, 385)} strokes in \"Row 10 of 100\"");
        // The canvas is opaque where it is drawn: the red behind it does not tint the soft edges of its ink.
        int tinted = shot.Region(560, 330, 720, 388).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, _) && r - g > 24);
        Assert.True(tinted == 0, $"{tinted} pixels of the labels show the red behind the canvas");
    }

    [Fact]
    public void A_nearer_world_panel_hides_what_stands_behind_it_whatever_the_drawing_order()
    {
        var shot = Render("panels");
        static bool Red((int R, int G, int B) p) => p.R > 180 && p.G < 70 && p.B < 70;
        static bool Blue((int R, int G, int B) p) => p.B > 180 && p.R < 70;
        static bool White((int R, int G, int B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 200;
        // The red panel is nearest: neither the wider blue one (sorted after it) nor the label (sorted last) shows on it.
        int notRed = shot.Region(575, 295, 705, 425).Count(p => !Red(shot.Pixel(p.X, p.Y)));
        Assert.True(notRed == 0, $"{notRed} pixels of the near red panel show the panel or label behind it");
        // The clear margin of the red panel's canvas hides nothing: the blue and the label behind it show there.
        foreach (var (x, y) in new[] { (640, 250), (740, 360), (640, 480) })
            Assert.True(Blue(shot.Pixel(x, y)), $"the blue panel does not show through the clear margin at {x},{y}: {shot.Pixel(x, y)}");
        Assert.True(shot.Region(490, 335, 555, 385).Any(p => White(shot.Pixel(p.X, p.Y))), "the label does not show through the clear margin");
        // Where the blue panel stands in front of the label, the label is hidden too.
        int whiteOnBlue = shot.Region(800, 335, 860, 385).Count(p => White(shot.Pixel(p.X, p.Y)));
        Assert.True(whiteOnBlue == 0, $"{whiteOnBlue} pixels of the label show through the blue panel in front of it");
    }

    [Fact]
    public void A_panel_lying_on_another_in_one_plane_shows_whole_over_it()
    {
        var shot = Render("panels");
        // The sheet's canvas came after the board's: it shows whole, not striped with the board, and the board around it.
        static bool Yellow((int R, int G, int B) p) => p.R > 200 && p.G > 180 && p.B < 120;
        int striped = shot.Region(190, 315, 318, 392).Count(p => !Yellow(shot.Pixel(p.X, p.Y)));
        Assert.True(striped == 0, $"{striped} pixels of the sheet show the board it lies on");
        foreach (var (x, y) in new[] { (130, 340), (250, 285), (340, 400) })
            Assert.True(shot.Pixel(x, y) is var (r, g, b) && Math.Abs(r - 89) < 20 && Math.Abs(g - 89) < 20 && b < 120 && b > 70,
                $"the board does not show around the sheet at {x},{y}: {shot.Pixel(x, y)}");
    }

    [Fact]
    public void A_translucent_panel_shows_the_scene_behind_it_blurred_and_upright()
    {
        var shot = Render("translucency");
        // Outside the panel the corner's edges stay hard.
        Assert.True(shot.Luminance(634, 200) > 240 && shot.Luminance(646, 200) < 15, "the scene's edge is soft outside the panel");
        // Inside it, away from the edges, the blur keeps the scene's values and its orientation (white upper left).
        Assert.True(shot.MeanLuminance(shot.Region(450, 270, 560, 320)) > 235, "the panel's upper left is not the white corner");
        Assert.True(shot.MeanLuminance(shot.Region(450, 400, 560, 450)) < 20, "the panel's lower left is not black");
        Assert.True(shot.MeanLuminance(shot.Region(720, 270, 830, 320)) < 20, "the panel's upper right is not black");
        // Across the corner's edges the panel fades over several pixels, steadily.
        var across = Enumerable.Range(620, 41).Select(x => shot.Luminance(x, 300)).ToArray();
        Assert.True(across.Count(l => l is > 30 and < 225) >= 8, $"the vertical edge is not blurred: {string.Join(' ', across.Select(l => (int)l))}");
        for (int i = 1; i < across.Length; i++) Assert.True(across[i] <= across[i - 1] + 3, $"the blur across the edge is not monotonic at x={620 + i}");
        var down = Enumerable.Range(340, 41).Select(y => shot.Luminance(500, y)).ToArray();
        Assert.True(down.Count(l => l is > 30 and < 225) >= 8, $"the horizontal edge is not blurred: {string.Join(' ', down.Select(l => (int)l))}");
    }
}
