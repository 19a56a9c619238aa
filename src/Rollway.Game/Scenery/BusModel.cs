using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Scenery;

/// <summary>How a bus looks: its size, its paint and its details.</summary>
/// <param name="Name">The name its meshes carry.</param>
/// <param name="Length">Length of the body along its forward axis, metres.</param>
/// <param name="Width">Width of the body, metres.</param>
/// <param name="Height">Height of the body from its floor line to the roof, metres.</param>
/// <param name="DoubleDecker">Two decks of windows.</param>
/// <param name="Old">Round shoulders and small panes.</param>
/// <param name="RoofRack">A fairing along the roof.</param>
/// <param name="Trim">The livery stripe along both sides (and the double-decker's band between its decks).</param>
/// <param name="Articulated">Two sections joined by bellows, with a third axle under the front section.</param>
/// <param name="Coach">High windows over luggage bays, one narrow door and a rising stripe.</param>
public sealed record BusLook(string Name, float Length, float Width, float Height, Color Trim, bool DoubleDecker = false, bool Old = false, bool RoofRack = false, bool Articulated = false, bool Coach = false);

/// <summary>
/// Builds the body and wheel meshes of a bus: a body with rounded roof edges and wheel arches cut into its
/// sides, window panes with pillars and frames, doors on the kerb side (+X), a livery stripe, bumpers,
/// mirrors and lamps. Each material is one merged mesh, so a bus costs a handful of draws and a few hundred
/// triangles. The paint is its own material so the showroom can recolour it.
/// </summary>
public static class BusModel
{
    public static readonly Material Glass = new("Bus glass", new Color(0.14f, 0.22f, 0.31f)) { Gloss = 0.9f };
    public static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.09f)) { Gloss = 0.1f };
    public static readonly Material Chrome = new("Chrome", new Color(0.8f, 0.82f, 0.85f)) { Gloss = 1f };
    public static readonly Material HeadLight = new("Head light", new Color(1f, 0.97f, 0.8f), ShaderKind.Glow);
    public static readonly Material TailLight = new("Tail light", new Color(1f, 0.12f, 0.08f), ShaderKind.Glow);

    /// <summary>Height of the body's floor above the ground.</summary>
    public const float Clearance = 0.45f;

    /// <summary>Radius of a wheel arch (the wheels are 0.5 m).</summary>
    public const float ArchRadius = 0.66f;

    /// <summary>Where the bellows of an articulated bus sit, and how long they are.</summary>
    public const float JointZ = 0.6f;

    public const float JointLength = 0.9f;

    private const float WheelY = 0.5f;
    private const float WellDepth = 0.52f;
    private static readonly Color Dark = new(0.09f, 0.1f, 0.12f);
    private static readonly Color Rubber = new(0.16f, 0.17f, 0.19f);

    /// <summary>The painted body (paint material), the glass, the trim and the lamps as separate renderers under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, BusLook look, Material paint)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var shape = new Shape(look);
        Part(root, "Body", shape.Body.Build(look.Name + " body"), paint);
        Part(root, "Trim", shape.Trim.Build(look.Name + " trim"), SceneryKit.VertexLit);
        Part(root, "Glass", shape.Glass.Build(look.Name + " glass"), Glass);
        Part(root, "HeadLights", shape.Heads.Build(look.Name + " head lights"), HeadLight);
        Part(root, "TailLights", shape.Tails.Build(look.Name + " tail lights"), TailLight);
    }

    /// <summary>Local positions of the four wheels: front left, front right, rear left, rear right.</summary>
    public static Vector3[] WheelPositions(BusLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var x = (look.Width / 2f) - 0.2f;
        var zf = (look.Length / 2f) - 1.5f;
        var zr = (-look.Length / 2f) + 1.9f;
        const float y = 0.5f;
        return [new(-x, y, zf), new(x, y, zf), new(-x, y, zr), new(x, y, zr)];
    }

    /// <summary>Axles drawn beyond the four driven wheels (the articulated bus's middle axle), as distances along the bus.</summary>
    public static float[] ExtraAxles(BusLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        return look.Articulated ? [JointZ + 1f] : [];
    }

    private static readonly Lazy<Mesh> WheelMesh = new(() =>
    {
        var b = new MeshBuilder();
        var sideways = MathX.FromEuler(0, 0, 90);
        b.WithColor(Color.White).Cylinder(Vector3.Zero, 0.5f, 0.4f, 12, sideways);
        return b.Build("wheel");
    });

    private static readonly Lazy<Mesh> HubMesh = new(() =>
    {
        // A rim on both faces with five dark wheel nuts, so a turning wheel is seen to turn.
        var b = new MeshBuilder();
        var sideways = MathX.FromEuler(0, 0, 90);
        b.WithColor(new Color(0.82f, 0.84f, 0.88f)).Cylinder(Vector3.Zero, 0.3f, 0.42f, 8, sideways);
        b.WithColor(Dark);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.212f;
            for (var k = 0; k < 5; k++)
            {
                var a = k * MathF.Tau / 5f;
                var c = new Vector3(x, MathF.Sin(a) * 0.17f, MathF.Cos(a) * 0.17f);
                const float s = 0.045f;
                b.Quad(c + new Vector3(0, -s, -s), c + new Vector3(0, s, -s), c + new Vector3(0, s, s), c + new Vector3(0, -s, s), outwardFrom: Vector3.Zero);
            }
        }

        return b.Build("hub");
    });

    /// <summary>A wheel (tyre with hub), its axle along local X.</summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        Part(o, "Tyre", WheelMesh.Value, Tyre);
        Part(o, "Hub", HubMesh.Value, Chrome);
        return o;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>The meshes of one bus, built from its look.</summary>
    /// <summary>
    /// Where paint may run along a side of the body (<paramref name="side"/> -1 left, 1 right): the stretches of
    /// its length clear of the doors (and of the wheel arches when <paramref name="belowArchTops"/>), and the
    /// height between the arch tops and the lowest windows.
    /// </summary>
    public static (IReadOnlyList<(float Min, float Max)> Runs, float AboveArches, float BelowWindows) PaintRuns(BusLook look, float side, bool belowArchTops)
    {
        ArgumentNullException.ThrowIfNull(look);
        return new Shape(look).PaintRuns(side, belowArchTops);
    }

    private sealed class Shape
    {
        public readonly MeshBuilder Body = new();
        public readonly MeshBuilder Trim = new();
        public readonly MeshBuilder Glass = new();
        public readonly MeshBuilder Heads = new();
        public readonly MeshBuilder Tails = new();

        private readonly BusLook _look;
        private readonly float _halfW;
        private readonly float _front;
        private readonly float _bottom;
        private readonly float _top;
        private readonly float _roof;
        private readonly float[] _axles;
        private readonly List<(float Min, float Max)> _doors = [];

        // Window bands (bottom, top): one, or two on a double-decker.
        private readonly List<(float Bottom, float Top)> _bands = [];

        public Shape(BusLook look)
        {
            _look = look;
            _halfW = look.Width / 2f;
            _front = look.Length / 2f;
            _bottom = Clearance;
            _top = Clearance + look.Height;
            _roof = look.Old ? 0.55f : look.Coach ? 0.38f : 0.28f;
            var wheels = WheelPositions(look);
            _axles = [wheels[0].Z, wheels[2].Z, .. ExtraAxles(look)];

            if (look.DoubleDecker)
            {
                _bands.Add((_bottom + 0.95f, _bottom + 1.95f));
                _bands.Add((_bottom + 2.45f, _top - _roof - 0.05f));
            }
            else if (look.Coach)
            {
                _bands.Add((_bottom + 1.55f, _top - _roof - 0.05f));
            }
            else
            {
                _bands.Add((_bottom + 1.05f, _top - _roof - (look.Old ? 0f : 0.05f)));
            }

            // Doors on the kerb side: one behind the front wheels, and a middle door on city buses.
            var frontDoor = _front - 1.5f - ArchRadius - 0.15f;
            var doorWidth = look.Coach ? 0.95f : 1.2f;
            _doors.Add((frontDoor - doorWidth, frontDoor));
            if (!look.Coach && !look.DoubleDecker && !look.Old && look.Length >= 11f)
            {
                _doors.Add((-0.2f - 1.2f, -0.2f));
            }

            if (look.Articulated)
            {
                _doors.Add((-3.4f, -2.2f));
            }

            foreach (var (min, max) in Sections())
            {
                BodySection(min, max, capFront: max >= _front - 0.01f, capRear: min <= -_front + 0.01f);
            }

            foreach (var side in new[] { -1f, 1f })
            {
                foreach (var z in _axles)
                {
                    ArchWell(side, z);
                }

                Windows(side);
                Stripe(side);
                Mirror(side);
            }

            Doors();
            FrontAndBack();
            if (look.RoofRack)
            {
                Body.Box(new Vector3(0, _top + 0.1f, -look.Length * 0.1f), new Vector3(look.Width * 0.7f, 0.2f, look.Length * 0.5f));
            }
        }

        private IEnumerable<(float Min, float Max)> Sections()
        {
            if (!_look.Articulated)
            {
                yield return (-_front, _front);
                yield break;
            }

            yield return (-_front, JointZ - (JointLength / 2f));
            yield return (JointZ + (JointLength / 2f), _front);
        }

        private float SideTop => _top - _roof;

        /// <summary>The cross-section above the sides: a quarter round of three facets on each roof edge.</summary>
        private List<Vector2> RoofProfile()
        {
            var pts = new List<Vector2>();
            for (var k = 0; k <= 3; k++)
            {
                var a = k * MathF.PI / 6f;
                pts.Add(new Vector2(_halfW - _roof + (MathF.Cos(a) * _roof), SideTop + (MathF.Sin(a) * _roof)));
            }

            for (var k = 3; k >= 0; k--)
            {
                var a = k * MathF.PI / 6f;
                pts.Add(new Vector2(-(_halfW - _roof + (MathF.Cos(a) * _roof)), SideTop + (MathF.Sin(a) * _roof)));
            }

            return pts;
        }

        private void BodySection(float zMin, float zMax, bool capFront, bool capRear)
        {
            var roof = RoofProfile();
            var centre = new Vector3(0, (_bottom + _top) / 2f, (zMin + zMax) / 2f);
            for (var i = 0; i + 1 < roof.Count; i++)
            {
                var a = roof[i];
                var b = roof[i + 1];
                Body.Quad(new Vector3(a.X, a.Y, zMin), new Vector3(a.X, a.Y, zMax), new Vector3(b.X, b.Y, zMax), new Vector3(b.X, b.Y, zMin), outwardFrom: centre);
            }

            Body.Quad(new Vector3(-_halfW, _bottom, zMin), new Vector3(-_halfW, _bottom, zMax), new Vector3(_halfW, _bottom, zMax), new Vector3(_halfW, _bottom, zMin), outwardFrom: centre);
            foreach (var side in new[] { -1f, 1f })
            {
                SideWall(side, zMin, zMax);
            }

            // The ends: the section's outline, fanned from its middle.
            var outline = new List<Vector2> { new(-_halfW, _bottom), new(_halfW, _bottom) };
            outline.AddRange(roof);
            var mid = new Vector2(0, (_bottom + _top) / 2f);
            foreach (var (z, on) in new[] { (zMax, capFront), (zMin, capRear) })
            {
                if (!on)
                {
                    continue;
                }

                var o = new Vector3(0, mid.Y, z - (MathF.Sign(z) * 1f));
                for (var i = 0; i < outline.Count; i++)
                {
                    var a = outline[i];
                    var b = outline[(i + 1) % outline.Count];
                    Body.Triangle(new Vector3(mid.X, mid.Y, z), new Vector3(a.X, a.Y, z), new Vector3(b.X, b.Y, z), o);
                }
            }
        }

        /// <summary>Lower edge of the side at <paramref name="z"/>: the floor line, or the arch over a wheel.</summary>
        private float SideBottom(float z)
        {
            var y = _bottom;
            foreach (var a in _axles)
            {
                var d = MathF.Abs(z - a);
                if (d < ArchRadius)
                {
                    y = MathF.Max(y, WheelY + MathF.Sqrt((ArchRadius * ArchRadius) - (d * d)));
                }
            }

            return y;
        }

        private const int ArchSteps = 6;

        /// <summary>A side of the body from the floor line (or the arches) up to the roof's edge.</summary>
        private void SideWall(float side, float zMin, float zMax)
        {
            var stops = new List<float> { zMin, zMax };
            foreach (var a in _axles)
            {
                for (var k = 0; k <= ArchSteps; k++)
                {
                    var z = a - ArchRadius + (2f * ArchRadius * k / ArchSteps);
                    if (z > zMin && z < zMax)
                    {
                        stops.Add(z);
                    }
                }
            }

            stops.Sort();
            var x = side * _halfW;
            var inside = new Vector3(0, SideTop, 0);
            for (var i = 0; i + 1 < stops.Count; i++)
            {
                var z0 = stops[i];
                var z1 = stops[i + 1];
                if (z1 - z0 < 1e-3f)
                {
                    continue;
                }

                inside.Z = (z0 + z1) / 2f;
                Body.Quad(new Vector3(x, SideBottom(z0), z0), new Vector3(x, SideTop, z0), new Vector3(x, SideTop, z1), new Vector3(x, SideBottom(z1), z1), outwardFrom: inside);
            }
        }

        /// <summary>The dark well behind a wheel: the arch's roof and a back wall inside the tyre.</summary>
        private void ArchWell(float side, float axle)
        {
            var outer = side * _halfW;
            var inner = side * (_halfW - WellDepth);
            var hub = new Vector3(0, WheelY, axle);
            Trim.WithColor(Dark);
            for (var k = 0; k < ArchSteps; k++)
            {
                var a0 = MathF.PI * k / ArchSteps;
                var a1 = MathF.PI * (k + 1) / ArchSteps;
                var p0 = new Vector2(axle + (MathF.Cos(a0) * ArchRadius), MathF.Max(_bottom, WheelY + (MathF.Sin(a0) * ArchRadius)));
                var p1 = new Vector2(axle + (MathF.Cos(a1) * ArchRadius), MathF.Max(_bottom, WheelY + (MathF.Sin(a1) * ArchRadius)));
                var mid = new Vector3(side * (_halfW - (WellDepth / 2f)), (p0.Y + p1.Y) / 2f, (p0.X + p1.X) / 2f);
                var away = mid + (mid - new Vector3(mid.X, hub.Y, hub.Z));
                Trim.Quad(new Vector3(outer, p0.Y, p0.X), new Vector3(inner, p0.Y, p0.X), new Vector3(inner, p1.Y, p1.X), new Vector3(outer, p1.Y, p1.X), outwardFrom: away);
                Trim.Triangle(new Vector3(inner, WheelY, axle), new Vector3(inner, p0.Y, p0.X), new Vector3(inner, p1.Y, p1.X), new Vector3(0, WheelY, axle));
            }

            // A rubber lip round the arch.
            Trim.WithColor(Rubber);
            var lip = outer + (side * 0.012f);
            for (var k = 0; k < ArchSteps; k++)
            {
                var a0 = MathF.PI * k / ArchSteps;
                var a1 = MathF.PI * (k + 1) / ArchSteps;
                Vector3 P(float a, float r) => new(lip, MathF.Max(_bottom, WheelY + (MathF.Sin(a) * r)), axle + (MathF.Cos(a) * r));
                Trim.Quad(P(a0, ArchRadius), P(a0, ArchRadius + 0.07f), P(a1, ArchRadius + 0.07f), P(a1, ArchRadius), outwardFrom: new Vector3(0, WheelY, axle));
            }
        }

        /// <summary>Stretches of a side that carry something else: the doors (kerb side only) and the bellows.</summary>
        private IEnumerable<(float Min, float Max)> Openings(float side)
        {
            if (side > 0f)
            {
                foreach (var d in _doors)
                {
                    yield return d;
                }
            }

            if (_look.Articulated)
            {
                yield return (JointZ - (JointLength / 2f), JointZ + (JointLength / 2f));
            }
        }

        public (IReadOnlyList<(float Min, float Max)> Runs, float AboveArches, float BelowWindows) PaintRuns(float side, bool belowArchTops)
        {
            var runs = Clear(side, -_front + 0.1f, _front - 0.1f, 0.06f, 0.3f);
            if (belowArchTops)
            {
                foreach (var z in _axles)
                {
                    runs = runs.SelectMany(r => r.Max <= z - ArchRadius - 0.05f || r.Min >= z + ArchRadius + 0.05f
                        ? [r]
                        : new[] { (r.Min, z - ArchRadius - 0.05f), (z + ArchRadius + 0.05f, r.Max) }).Where(r => r.Item2 - r.Item1 >= 0.3f).ToList();
                }
            }

            return (runs, WheelY + ArchRadius + 0.06f, _bands[0].Bottom - 0.04f);
        }

        /// <summary>The parts of z0..z1 clear of the openings by <paramref name="margin"/>, none shorter than <paramref name="shortest"/>.</summary>
        private List<(float Min, float Max)> Clear(float side, float z0, float z1, float margin, float shortest)
        {
            var parts = new List<(float Min, float Max)> { (z0, z1) };
            foreach (var (min, max) in Openings(side))
            {
                var next = new List<(float Min, float Max)>();
                foreach (var (a, b) in parts)
                {
                    if (b <= min - margin || a >= max + margin)
                    {
                        next.Add((a, b));
                        continue;
                    }

                    next.Add((a, min - margin));
                    next.Add((max + margin, b));
                }

                parts = next;
            }

            parts.RemoveAll(p => p.Max - p.Min < shortest);
            return parts;
        }

        /// <summary>Panes along each window band with body-coloured pillars between them, dark frames above and below.</summary>
        private void Windows(float side)
        {
            var glassX = side * (_halfW + 0.014f);
            var frameX = side * (_halfW + 0.007f);
            var pane = _look.Old ? 1.05f : _look.Coach ? 1.75f : 1.45f;
            var pillar = _look.Coach ? 0.1f : 0.14f;
            var start = _front - 0.75f;
            var end = -_front + 0.45f;
            var count = Math.Max(1, (int)MathF.Round((start - end) / (pane + pillar)));
            var step = (start - end) / count;
            var inside = new Vector3(0, SideTop, 0);
            foreach (var (bottom, top) in _bands)
            {
                Trim.WithColor(Dark);
                SideQuad(Trim, frameX, bottom - 0.07f, bottom, end - 0.05f, start + 0.05f, inside);
                SideQuad(Trim, frameX, top, top + 0.06f, end - 0.05f, start + 0.05f, inside);
                for (var k = 0; k < count; k++)
                {
                    var z1 = start - (k * step) - (pillar / 2f);
                    foreach (var (a, b) in Clear(side, z1 - step + pillar, z1, pillar, 0.35f))
                    {
                        SideQuad(Glass, glassX, bottom, top, a, b, inside);
                    }
                }
            }
        }

        private void SideQuad(MeshBuilder b, float x, float y0, float y1, float z0, float z1, Vector3 inside)
        {
            inside.Z = (z0 + z1) / 2f;
            b.Quad(new Vector3(x, y0, z0), new Vector3(x, y1, z0), new Vector3(x, y1, z1), new Vector3(x, y0, z1), outwardFrom: inside);
        }

        private void EndQuad(MeshBuilder b, float z, float x0, float x1, float y0, float y1)
        {
            var inside = new Vector3(0, (y0 + y1) / 2f, z - MathF.Sign(z));
            b.Quad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), outwardFrom: inside);
        }

        /// <summary>The livery stripe under the windows; the coach's rises towards the back.</summary>
        private void Stripe(float side)
        {
            var x = side * (_halfW + 0.01f);
            Trim.WithColor(_look.Trim);
            var under = _bands[0].Bottom - 0.26f;
            var (frontY, backY) = _look.Coach ? (under - 0.6f, under) : (under, under);
            const float thick = 0.16f;
            float Y(float z) => backY + ((frontY - backY) * (z + _front) / (2f * _front));
            var inside = new Vector3(0, SideTop, 0);
            foreach (var (z0, z1) in _look.DoubleDecker ? [] : Clear(side, -_front, _front, 0.06f, 0.05f))
            {
                inside.Z = (z0 + z1) / 2f;
                Trim.Quad(new Vector3(x, Y(z0), z0), new Vector3(x, Y(z0) + thick, z0), new Vector3(x, Y(z1) + thick, z1), new Vector3(x, Y(z1), z1), outwardFrom: inside);
            }

            if (_look.DoubleDecker)
            {
                // The band between the decks.
                foreach (var (z0, z1) in Clear(side, -_front, _front, 0.06f, 0.05f))
                {
                    SideQuad(Trim, x, _bands[0].Top + 0.14f, _bands[1].Bottom - 0.15f, z0, z1, inside);
                }
            }
        }

        /// <summary>Doors on the kerb side: two glass leaves in a dark frame, from the step to the window top.</summary>
        private void Doors()
        {
            var top = _bands[0].Top;
            var frameX = _halfW + 0.008f;
            var glassX = _halfW + 0.016f;
            var inside = new Vector3(0, SideTop, 0);
            foreach (var (min, max) in _doors)
            {
                Trim.WithColor(Dark);
                SideQuad(Trim, frameX, _bottom + 0.08f, top + 0.06f, min - 0.06f, max + 0.06f, inside);
                var mid = (min + max) / 2f;
                SideQuad(Glass, glassX, _bottom + 0.2f, top - 0.04f, min + 0.04f, mid - 0.03f, inside);
                SideQuad(Glass, glassX, _bottom + 0.2f, top - 0.04f, mid + 0.03f, max - 0.04f, inside);
            }
        }

        /// <summary>A mirror on an arm ahead of each front corner.</summary>
        private void Mirror(float side)
        {
            var y = _bands[0].Top - 0.25f;
            var arm = new Vector3(side * (_halfW + 0.14f), y + 0.35f, _front + 0.12f);
            Trim.WithColor(Dark);
            Trim.Box(new Vector3(side * (_halfW + 0.05f), y + 0.42f, _front + 0.06f), new Vector3(0.26f, 0.05f, 0.1f));
            Trim.Box(arm, new Vector3(0.05f, 0.2f, 0.05f));
            Trim.Box(new Vector3(side * (_halfW + 0.16f), y, _front + 0.16f), new Vector3(0.1f, 0.42f, 0.07f));
        }

        /// <summary>Windscreen, rear window, bumpers and lamps.</summary>
        private void FrontAndBack()
        {
            var inset = _halfW - 0.14f;
            var front = _front + 0.012f;
            var back = -_front - 0.012f;
            foreach (var (bottom, top) in _bands)
            {
                var screenBottom = _bands.Count == 1 && !_look.Coach ? _bottom + 0.9f : bottom;
                Trim.WithColor(Dark);
                EndQuad(Trim, _front + 0.006f, -inset - 0.05f, inset + 0.05f, screenBottom - 0.06f, top + 0.05f);
                EndQuad(Glass, front, -inset, inset, screenBottom, top);
                EndQuad(Glass, back, -inset + 0.2f, inset - 0.2f, bottom + 0.55f, top - 0.08f);
            }

            // Bumpers: dark bars across both ends, a little wider than the body.
            Trim.WithColor(Dark);
            var bumperY = _bottom + 0.12f;
            Trim.Box(new Vector3(0, bumperY, _front + 0.1f), new Vector3(_look.Width + 0.04f, 0.3f, 0.2f));
            Trim.Box(new Vector3(0, bumperY, -_front - 0.1f), new Vector3(_look.Width + 0.04f, 0.3f, 0.2f));

            // A dark grille on the back panel.
            EndQuad(Trim, back, -inset + 0.35f, inset - 0.35f, _bottom + 0.45f, _bottom + 0.95f);

            var lampY = _bottom + 0.45f;
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * (_halfW - 0.38f);
                EndQuad(Heads, _front + 0.02f, x - 0.2f, x + 0.2f, lampY, lampY + 0.2f);
                var tx = side * (_halfW - 0.22f);
                EndQuad(Tails, -_front - 0.02f, tx - 0.13f, tx + 0.13f, lampY - 0.05f, lampY + 0.5f);
            }
        }
    }
}
