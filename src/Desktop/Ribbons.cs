/*
 * Turns lines and trails into vertices sent to raylib's immediate mode. DrawLine and DrawTrail
 * project their points to screen pixels and fill parallel lists of centre, width and colour, which
 * DrawRibbon joins into triangles. A brush trail goes through DrawBrush instead: Smooth resamples
 * the projected points into a curve with its run lengths, and two passes of quads lay the glow and
 * then the core. The lists are scratch space shared by these draws and refilled each time, so one
 * draw must finish before the next starts.
 */
using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using Transform = FlashCut.Engine.Transform;

namespace FlashCut.Desktop;

/// <summary>
/// Lines and trails of the field as ribbons of triangles along their points, with mitred joins,
/// round corners and caps; a trail marked as a brush is drawn as a smoothed, tapering stroke of
/// the soft stroke texture with a glow under it.
/// </summary>
internal sealed class Ribbons(DrawContext draw)
{
    /// <summary>
    /// DrawRibbon reads index i here, in _widths and in _colors as one point, so the three must
    /// grow together. A brush stroke fills only this list.
    /// </summary>
    private readonly List<Vector2> _ribbon = [];
    private readonly List<float> _widths = [];
    private readonly List<RlColor> _colors = [];
    private readonly List<Vector2> _stroke = [];
    /// <summary>
    /// Pixels travelled from the tip to the same index of _stroke. It starts at 0 and never
    /// decreases, so the last entry is the whole length.
    /// </summary>
    private readonly List<float> _strokeAt = [];

    /// <summary>Longest piece of a smoothed stroke, in reference pixels.</summary>
    private const float StrokeStep = 10f;

    public void DrawLine(LineRenderer line, Camera camera, float ppu)
    {
        _ribbon.Clear();
        _widths.Clear();
        _colors.Clear();
        Transform t = line.Transform;
        float total = 0f;
        Vector3 previous = default;
        for (int i = 0; i < line.Points.Count; i++)
        {
            Vector3 p = line.UseWorldSpace ? line.Points[i] : t.TransformPoint(line.Points[i]);
            if (i > 0) total += Vector3.Distance(previous, p);
            previous = p;
            _ribbon.Add(camera.WorldToScreen(p));
        }
        float run = 0f;
        for (int i = 0; i < _ribbon.Count; i++)
        {
            if (i > 0) run += Vector2.Distance(_ribbon[i - 1], _ribbon[i]) / ppu;
            // The total is in world units, so the screen run is divided by ppu to match it. When
            // all points coincide there is no length to divide by, and the index sets the fraction
            // instead: the middle of three points gets 0.5.
            float f = total > 0 ? run / total : i / (float)(_ribbon.Count - 1);
            _widths.Add((line.StartWidth + (line.EndWidth - line.StartWidth) * f) * ppu);
            _colors.Add(ColorConvert.ToRaylib(EColor.Lerp(line.StartColor, line.EndColor, f)));
        }
        DrawRibbon(line.CornerVertices, line.CapVertices);
    }

    public void DrawTrail(TrailRenderer trail, Camera camera, float ppu)
    {
        if (trail.Brush && DrawBrush(trail, camera, ppu)) return;
        _ribbon.Clear();
        _widths.Clear();
        _colors.Clear();
        IReadOnlyList<TrailPoint> points = trail.Points;
        int n = points.Count;
        // The newest point is the trail's start (at the object), the oldest its end.
        for (int i = n - 1; i >= 0; i--)
        {
            // Width and colour follow the point's index, not its distance: with five points the
            // second newest gets 0.25 however far it has moved. A lone point gets 0, which avoids
            // dividing by zero.
            float f = n > 1 ? (n - 1 - i) / (float)(n - 1) : 0f;
            _ribbon.Add(camera.WorldToScreen(points[i].Position));
            _widths.Add((trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * ppu);
            _colors.Add(ColorConvert.ToRaylib(EColor.Lerp(trail.StartColor, trail.EndColor, f)));
        }
        DrawRibbon(0, 0);
    }

    /// <summary>Triangles along <see cref="_ribbon"/> with mitred joins (capped for sharp turns), optional round corners and caps.</summary>
    private void DrawRibbon(int cornerVertices, int capVertices)
    {
        int n = _ribbon.Count;
        // The first point's direction and the caps read a second point, so anything shorter draws
        // nothing.
        if (n < 2) return;
        AtlasRegion white = draw.Atlas.White;
        Texture2D tex = white.Texture;
        // Half a texel in lands on the centre of a white texel, so filtering picks up no neighbour
        // in the atlas and the vertex colour shows unchanged.
        float u = (white.Source.X + 0.5f) / tex.Width, v = (white.Source.Y + 0.5f) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = _ribbon[i];
            Vector2 dirIn = i > 0 ? Direction(_ribbon[i - 1], p) : Direction(p, _ribbon[i + 1]);
            Vector2 dirOut = i < n - 1 ? Direction(p, _ribbon[i + 1]) : dirIn;
            Vector2 normal = Perp(dirIn + dirOut);
            // On an exact reversal the two directions cancel and Perp gives zero; the outgoing
            // side's normal keeps the ribbon from pinching to nothing there.
            if (normal == Vector2.Zero) normal = Perp(dirOut);
            // Cosine of half the turn. At a right angle it is about 0.707, so a half width of 5 is
            // stretched to 7.07 and the edges stay parallel; the floor of 0.5, reached at a 120
            // degree turn, limits the stretch to 10.
            float cos = Vector2.Dot(normal, Perp(dirOut));
            // A mitre longer than twice the width at a sharp turn would spike; cap it.
            float miter = _widths[i] / 2f / MathF.Max(cos, 0.5f);
            // The discs drawn below fill the joins, so the edges need no stretching and stay
            // within the disc's radius.
            if (cornerVertices > 0) miter = _widths[i] / 2f;
            Vector2 l = p + normal * miter, r = p - normal * miter;
            if (i > 0)
            {
                RlColor c0 = _colors[i - 1], c1 = _colors[i];
                DrawContext.Vertex(prevL, c0, u, v); DrawContext.Vertex(prevR, c0, u, v); DrawContext.Vertex(r, c1, u, v);
                DrawContext.Vertex(prevL, c0, u, v); DrawContext.Vertex(r, c1, u, v); DrawContext.Vertex(l, c1, u, v);
            }
            prevL = l;
            prevR = r;
        }
        if (cornerVertices > 0)
        {
            // Inner points only, since the ends belong to the caps. Three corner vertices give a
            // disc of 10 segments.
            for (int i = 1; i < n - 1; i++) Fan(_ribbon[i], _widths[i] / 2f, 0f, MathF.Tau, 4 + 2 * cornerVertices, _colors[i], u, v);
        }
        if (capVertices > 0)
        {
            Vector2 d0 = Direction(_ribbon[0], _ribbon[1]);
            Vector2 d1 = Direction(_ribbon[n - 2], _ribbon[n - 1]);
            float a0 = MathF.Atan2(d0.Y, d0.X), a1 = MathF.Atan2(d1.Y, d1.X);
            // Half a turn starting a quarter turn past the line's direction faces backwards: for a
            // line heading along +X it sweeps 90 to 270 degrees. The last point's cap starts a
            // quarter turn before and so faces forwards.
            Fan(_ribbon[0], _widths[0] / 2f, a0 + MathF.PI / 2f, MathF.PI, capVertices + 1, _colors[0], u, v);
            Fan(_ribbon[n - 1], _widths[n - 1] / 2f, a1 - MathF.PI / 2f, MathF.PI, capVertices + 1, _colors[n - 1], u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Emits three vertices a segment, so it must run between Begin and End in triangle mode.
    /// </summary>
    private static void Fan(Vector2 centre, float radius, float start, float sweep, int segments, RlColor c, float u, float v)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = start + sweep * s / segments, a1 = start + sweep * (s + 1) / segments;
            DrawContext.Vertex(centre, c, u, v);
            DrawContext.Vertex(centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, c, u, v);
            DrawContext.Vertex(centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, c, u, v);
        }
    }

    private static Vector2 Direction(Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        float len = d.Length();
        // Points that practically coincide get an arbitrary unit direction, so no NaN from a zero
        // length reaches the vertices.
        return len > 1e-5f ? d / len : Vector2.UnitX;
    }

    private static Vector2 Perp(Vector2 d)
    {
        float len = d.Length();
        // Zero marks a direction that cancelled out; callers test for it and choose another
        // normal.
        return len > 1e-5f ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
    }

    /// <summary>
    /// The trail as a brush stroke (see <see cref="TrailRenderer.Brush"/>); false when the soft
    /// stroke texture is missing, and the plain ribbon is drawn instead.
    /// </summary>
    private bool DrawBrush(TrailRenderer trail, Camera camera, float ppu)
    {
        AtlasRegion? soft = draw.SoftStroke;
        if (soft is null) return false;
        IReadOnlyList<TrailPoint> points = trail.Points;
        int n = points.Count;
        _ribbon.Clear();
        // Newest point first: the stroke runs from the tip at the pointer to its tail.
        for (int i = n - 1; i >= 0; i--)
        {
            Vector2 p = camera.WorldToScreen(points[i].Position);
            // Points within half a pixel of the last kept one are dropped (0.25 is the distance
            // squared), as such short steps give erratic directions.
            if (_ribbon.Count > 0 && Vector2.DistanceSquared(_ribbon[^1], p) < 0.25f) continue;
            _ribbon.Add(p);
        }
        // True although nothing is drawn: false would make DrawTrail fall back to the plain
        // ribbon.
        if (_ribbon.Count < 2) return true;
        Smooth();
        float total = _strokeAt[^1];
        if (total <= 0f) return true;

        Texture2D tex = soft.Texture;
        Rectangle src = soft.Source;
        float u = (src.X + src.Width / 2f) / tex.Width;
        // The texture's height spans the stroke's width, v0 on one edge and v1 on the other, while
        // u stays fixed at the middle column. The half texel inset keeps filtering inside the
        // region.
        float v0 = (src.Y + 0.5f) / tex.Height, v1 = (src.Y + src.Height - 0.5f) / tex.Height;
        // The floor keeps the division by taper below finite when the trail asks for no taper.
        float taper = MathF.Max(trail.TaperFraction, 1e-3f);
        draw.SetBlend(trail.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The glow goes first so that the core is blended over it.
        for (int pass = 0; pass < 2; pass++)
        {
            bool glow = pass == 0;
            float widthScale = glow ? trail.GlowWidth : 1f;
            Vector2 prevL = default, prevR = default;
            RlColor prevC = default;
            for (int i = 0; i < _stroke.Count; i++)
            {
                float f = _strokeAt[i] / total;
                // Full width until the tail's taper, then narrowing smoothly to a point.
                float t = Math.Clamp((1f - f) / taper, 0f, 1f);
                // The last factor eases the taper at both ends. With a taper of 0.4, a point at f
                // = 0.8 has t = 0.5 and half the width; at f = 0.9, t = 0.25 and about 0.16 of it.
                float width = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * ppu * widthScale * (t * t * (3f - 2f * t));
                EColor core = EColor.Lerp(trail.StartColor, trail.EndColor, f);
                // Multiplying the alphas makes the glow fade along the trail together with the
                // core.
                EColor c = glow ? trail.GlowColor.WithAlpha(trail.GlowColor.A * core.A) : core;
                RlColor rc = ColorConvert.ToRaylib(c);
                Vector2 normal = StrokeNormal(i);
                Vector2 l = _stroke[i] + normal * (width / 2f), r = _stroke[i] - normal * (width / 2f);
                if (i > 0)
                {
                    DrawContext.Vertex(prevL, prevC, u, v0); DrawContext.Vertex(prevR, prevC, u, v1); DrawContext.Vertex(r, rc, u, v1); DrawContext.Vertex(l, rc, u, v0);
                }
                else
                {
                    // The round tip: a half disc ahead of the first point, soft like the stroke's edge.
                    Vector2 ahead = Direction(_stroke[1], _stroke[0]);
                    float a0 = MathF.Atan2(ahead.Y, ahead.X) - MathF.PI / 2f;
                    float vm = (v0 + v1) / 2f;
                    const int segments = 10;
                    for (int s = 0; s < segments; s++)
                    {
                        float b0 = a0 + MathF.PI * s / segments, b1 = a0 + MathF.PI * (s + 1) / segments;
                        Vector2 rim0 = _stroke[0] + new Vector2(MathF.Cos(b0), MathF.Sin(b0)) * (width / 2f);
                        DrawContext.Vertex(_stroke[0], rc, u, vm);
                        DrawContext.Vertex(_stroke[0] + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * (width / 2f), rc, u, v0);
                        DrawContext.Vertex(rim0, rc, u, v0);
                        // The batch is in quad mode, so each triangle of the disc repeats its last
                        // corner to make four vertices; three would shift the grouping of all that
                        // follow.
                        DrawContext.Vertex(rim0, rc, u, v0);
                    }
                }
                prevL = l;
                prevR = r;
                prevC = rc;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>Centripetal-free Catmull-Rom through <see cref="_ribbon"/> into <see cref="_stroke"/>, with the run length at each point.</summary>
    private void Smooth()
    {
        _stroke.Clear();
        _strokeAt.Clear();
        int n = _ribbon.Count;
        float run = 0f;
        _stroke.Add(_ribbon[0]);
        _strokeAt.Add(0f);
        for (int i = 0; i < n - 1; i++)
        {
            // The ends have no outer neighbour, so the end point stands in for it.
            Vector2 p0 = _ribbon[Math.Max(i - 1, 0)], p1 = _ribbon[i], p2 = _ribbon[i + 1], p3 = _ribbon[Math.Min(i + 2, n - 1)];
            // A 35 pixel gap gives 4 pieces. Beyond 240 pixels the limit of 24 holds and the
            // pieces grow longer than StrokeStep.
            int pieces = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(p1, p2) / StrokeStep), 1, 24);
            // Starts at 1 because the curve passes through p1 at t = 0, and that point is already
            // in the list; k = pieces lands on p2.
            for (int k = 1; k <= pieces; k++)
            {
                float t = k / (float)pieces, t2 = t * t, t3 = t2 * t;
                Vector2 q = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                run += Vector2.Distance(_stroke[^1], q);
                _stroke.Add(q);
                _strokeAt.Add(run);
            }
        }
    }

    /// <summary>The stroke's normal at point i: the mean of the pieces either side, so joins stay closed.</summary>
    private Vector2 StrokeNormal(int i)
    {
        int n = _stroke.Count;
        // Needs two stroke points, which Smooth provides whenever the ribbon has two.
        Vector2 dirIn = i > 0 ? Direction(_stroke[i - 1], _stroke[i]) : Direction(_stroke[0], _stroke[1]);
        Vector2 dirOut = i < n - 1 ? Direction(_stroke[i], _stroke[i + 1]) : dirIn;
        Vector2 normal = Perp(dirIn + dirOut);
        return normal == Vector2.Zero ? Perp(dirOut) : normal;
    }
}
