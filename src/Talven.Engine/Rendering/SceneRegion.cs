using System.Numerics;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>
/// What part of the screen a frame must draw again over the camera picture kept from the last one: the screen rectangle
/// covering the old and the new place of every draw that changed, with the shadow it throws. Any change it cannot
/// place (a camera, light, shadow map, sky or line that changed, draws that came or went, a place behind a camera, a
/// new screen size) asks for the whole frame.
/// </summary>
internal sealed class SceneRegion
{
    // A region over this share of the screen saves too little to be worth its clipping.
    private const float MostOfScreen = 0.6f;
    // Pixels around a draw's projected bounds: its edges' multisampling and rounding.
    private const int EdgePixels = 2;
    // Regions drawn apart at most: each is a pass over the draws that touch it.
    private const int MostRegions = 4;
    // Shadow texels around a moved caster: the lookup's filter taps reach this far.
    private const float ShadowTexels = 4f;

    private sealed class Pass
    {
        public ulong Stage;
        public Matrix4x4 ViewProjection;
        public Rect PixelRect;
        public bool Shadows;
        public Vector3 LightDirection;
        public float ShadowMargin;
        public readonly List<ulong> Items = new();
        public readonly List<Bounds> Bounds = new();
        public readonly List<bool> Casts = new();
        public readonly List<bool> Receives = new();

        public void Clear()
        {
            Items.Clear();
            Bounds.Clear();
            Casts.Clear();
            Receives.Clear();
        }
    }

    private List<Pass> _kept = new(), _now = new();
    private int _keptCount, _nowCount;
    private ulong _keptFrame, _nowFrame;
    private bool _valid;
    private ScreenRegion _screen;

    /// <summary>Whether a picture is kept that the next frame can be drawn over.</summary>
    public bool Valid => _valid;

    /// <summary>Forgets the kept picture: the next frame draws it all.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Notes what this frame's screen passes draw; <paramref name="frameStage"/> is what the whole frame shares.</summary>
    public void Measure(List<CameraFrame> frames, int count, ulong frameStage, int screenWidth, int screenHeight)
    {
        _nowCount = 0;
        _screen = new ScreenRegion(0, 0, screenWidth, screenHeight);
        var stage = FrameSignature.Start();
        stage.Add(frameStage);
        stage.Add(screenWidth);
        stage.Add(screenHeight);
        for (int f = 0; f < count; f++)
        {
            var frame = frames[f];
            frame.RegionPass = -1;
            if (frame.Pass.Target is not null) continue;
            if (_nowCount == _now.Count) _now.Add(new Pass());
            frame.RegionPass = _nowCount;
            var pass = _now[_nowCount++];
            pass.Clear();
            var signature = FrameSignature.Start();
            signature.Add(frame.Camera.InstanceId);
            signature.Add(frame.Pass);
            signature.Add(frame.Ambient);
            signature.Add(frame.Shadows);
            if (frame.Shadows) signature.Add(frame.ShadowPass);
            signature.Add(frame.Lights.Count);
            foreach (var light in frame.Lights) signature.Add(light);
            signature.Add(frame.Context.Lines);
            signature.Add(frame.OverlayLines);
            var items = CollectionsMarshal.AsSpan(frame.Context.Items);
            signature.Add(items.Length);
            pass.Stage = signature.Value;
            pass.ViewProjection = frame.Pass.View * frame.Pass.Projection;
            pass.PixelRect = frame.Pass.PixelRect;
            pass.Shadows = frame.Shadows;
            pass.LightDirection = frame.Shadows ? Vector3.Normalize(frame.ShadowPass.LightDirection) : default;
            float scale = frame.Shadows ? frame.ShadowPass.Projection.M11 * frame.ShadowPass.Resolution : 0f;
            pass.ShadowMargin = scale > 0f ? ShadowTexels * 2f / scale : 0f;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                var one = FrameSignature.Start();
                one.Add(item);
                pass.Items.Add(one.Value);
                pass.Bounds.Add(Renderer.TransformBounds(item.Mesh.Bounds, item.Model));
                var surface = item.Surface;
                pass.Casts.Add(surface.Lit && !surface.Blended && surface.Has(SurfaceFeatures.CastShadows));
                pass.Receives.Add(surface.Lit);
            }
            stage.Add(pass.Stage);
        }
        stage.Add(_nowCount);
        _nowFrame = stage.Value;
    }

    /// <summary>
    /// The screen regions this frame changes against the kept picture, into <paramref name="regions"/> (none when its
    /// passes draw what they drew); false when the frame must be drawn whole.
    /// </summary>
    public bool Changed(List<ScreenRegion> regions)
    {
        regions.Clear();
        if (!_valid || _nowCount != _keptCount || _nowCount == 0 || _nowFrame != _keptFrame) return false;
        for (int p = 0; p < _nowCount; p++)
        {
            Pass now = _now[p], kept = _kept[p];
            bool sceneKnown = false;
            Bounds scene = default;
            for (int i = 0; i < now.Items.Count; i++)
            {
                if (now.Items[i] == kept.Items[i]) continue;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                var moved = kept.Bounds[i];
                moved.Encapsulate(now.Bounds[i]);
                if (!Project(moved, now, ref x0, ref y0, ref x1, ref y1)) return false;
                if (now.Shadows && (now.Casts[i] || kept.Casts[i]))
                {
                    if (!sceneKnown)
                    {
                        scene = Receivers(now);
                        sceneKnown = true;
                    }
                    if (!ProjectShadow(moved, scene, now, ref x0, ref y0, ref x1, ref y1)) return false;
                }
                var region = Clip(x0, y0, x1, y1);
                if (!region.IsEmpty) Merge(regions, region);
            }
        }
        int area = 0;
        foreach (var r in regions) area += r.Area;
        return area <= MostOfScreen * _screen.Area;
    }

    // Adds a region, joining it with those it overlaps; past the most regions a frame draws apart, the two that grow
    // least by it are joined.
    private static void Merge(List<ScreenRegion> regions, ScreenRegion added)
    {
        for (int i = regions.Count - 1; i >= 0; i--)
        {
            if (!regions[i].Overlaps(added)) continue;
            added = Union(regions[i], added);
            regions.RemoveAt(i);
            i = regions.Count;
        }
        regions.Add(added);
        while (regions.Count > MostRegions)
        {
            int a = 0, b = 1;
            long least = long.MaxValue;
            for (int i = 0; i < regions.Count; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    long growth = (long)Union(regions[i], regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (growth < least) (least, a, b) = (growth, i, j);
                }
            var joined = Union(regions[a], regions[b]);
            regions.RemoveAt(b);
            regions.RemoveAt(a);
            Merge(regions, joined);
        }
    }

    private static ScreenRegion Union(in ScreenRegion a, in ScreenRegion b)
    {
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new ScreenRegion(x, y, Math.Max(a.X + a.Width, b.X + b.Width) - x, Math.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>Whether a draw of this frame's pass can touch the region (draws placed nowhere always can).</summary>
    public bool Touches(int pass, int item, in ScreenRegion region)
    {
        var now = _now[pass];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (!Project(now.Bounds[item], now, ref x0, ref y0, ref x1, ref y1)) return true;
        return Clip(x0, y0, x1, y1).Overlaps(region);
    }

    /// <summary>The frame just drawn is the picture kept.</summary>
    public void Keep()
    {
        (_kept, _now) = (_now, _kept);
        _keptCount = _nowCount;
        _keptFrame = _nowFrame;
        _nowCount = 0;
        _valid = true;
    }

    private ScreenRegion Clip(float x0, float y0, float x1, float y1)
    {
        int left = Math.Max(0, (int)MathF.Floor(x0) - EdgePixels), bottom = Math.Max(0, (int)MathF.Floor(y0) - EdgePixels);
        int right = Math.Min(_screen.Width, (int)MathF.Ceiling(x1) + EdgePixels), top = Math.Min(_screen.Height, (int)MathF.Ceiling(y1) + EdgePixels);
        return new ScreenRegion(left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    // Everything that can receive a shadow, by its bounds: a moved caster's shadow falls inside it.
    private static Bounds Receivers(Pass pass)
    {
        bool any = false;
        Bounds all = default;
        for (int i = 0; i < pass.Bounds.Count; i++)
        {
            if (!pass.Receives[i]) continue;
            if (!any) all = pass.Bounds[i];
            else all.Encapsulate(pass.Bounds[i]);
            any = true;
        }
        return all;
    }

    // The caster's box, widened by the shadow filter's reach, swept along the light until it has left every receiver.
    private static bool ProjectShadow(Bounds caster, in Bounds receivers, Pass pass, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        caster.Expand(pass.ShadowMargin * 2f);
        var d = pass.LightDirection;
        var c = caster.Center;
        // Where the box's centre leaves the receivers' bounds grown by the box's own size: the slab each axis allows.
        var min = receivers.Min - caster.Extents;
        var max = receivers.Max + caster.Extents;
        float reach = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(dir) < 1e-6f) continue;
            float from = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            float to = dir > 0f ? (axis == 0 ? max.X : axis == 1 ? max.Y : max.Z) : (axis == 0 ? min.X : axis == 1 ? min.Y : min.Z);
            reach = MathF.Min(reach, (to - from) / dir);
        }
        if (!Project(caster, pass, ref x0, ref y0, ref x1, ref y1)) return false;
        if (!(reach > 0f) || reach == float.MaxValue) return true;
        // A segment in front of the camera projects to a segment: the sweep's pixels lie between its two ends'.
        caster.Center = c + d * reach;
        return Project(caster, pass, ref x0, ref y0, ref x1, ref y1);
    }

    // Widens the pixel bounds by a box's eight corners; false when a corner lies behind the camera.
    private static bool Project(in Bounds box, Pass pass, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var min = box.Min;
        var max = box.Max;
        var rect = pass.PixelRect;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, pass.ViewProjection);
            if (!(clip.W > 1e-4f)) return false;
            float x = rect.X + (clip.X / clip.W * 0.5f + 0.5f) * rect.Width;
            float y = rect.Y + (clip.Y / clip.W * 0.5f + 0.5f) * rect.Height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return true;
    }
}
