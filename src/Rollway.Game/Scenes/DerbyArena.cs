/*
 * Turns a DerbyArenaFile into scene objects under a level root. DerbyArena.Build reduces the file
 * to a few values (round or square, half size, floor height, open or walled) and hands them to
 * helpers for the edge, reset zones, hazards, lamps and stands, which take their shared materials
 * from ArenaLook. It then places the markers, fills the level record with them and returns the
 * floor's renderer. ArenaBounds keeps the same shape values on the root and answers distance
 * questions from them. Crusher drives the moving hazards, and reads its rest position at scene
 * start, so the block must be placed before then.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>The look of the derby arenas.</summary>
public static class ArenaLook
{
    /// <summary>
    /// The keys are the names an arena file lists under Skins; a name missing here throws on
    /// lookup. The materials are shared instances, so changing one at run time changes each surface
    /// that uses it.
    /// </summary>
    public static readonly Dictionary<string, Material> Skins = new()
    {
        ["dirt"] = new("Dirt", new Color(0.55f, 0.4f, 0.26f)) { Texture = TextureKind.Noise, TextureScale = new Vector2(0.06f), Gloss = 0f },
        ["mud"] = new("Mud", new Color(0.36f, 0.27f, 0.18f)) { Texture = TextureKind.Noise, TextureScale = new Vector2(0.1f), Gloss = 0.35f },
        ["sand"] = new("Sand", new Color(0.86f, 0.74f, 0.5f)) { Texture = TextureKind.Noise, TextureScale = new Vector2(0.05f), Gloss = 0f },
        ["asphalt"] = new("Car park", new Color(0.3f, 0.31f, 0.34f)) { Texture = TextureKind.Asphalt, TextureScale = new Vector2(0.12f), Gloss = 0.1f },
        ["concrete"] = new("Concrete floor", new Color(0.66f, 0.66f, 0.64f)) { Texture = TextureKind.Grid, TextureScale = new Vector2(0.125f), Gloss = 0.05f },
        ["checker"] = new("Checker floor", new Color(0.9f, 0.9f, 0.9f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(0.1f), Gloss = 0.3f },
        ["steel"] = new("Steel deck", new Color(0.5f, 0.55f, 0.6f)) { Texture = TextureKind.Grid, TextureScale = new Vector2(0.25f), Gloss = 0.7f },
        ["grass"] = new("Turf", new Color(0.34f, 0.58f, 0.28f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.06f), Gloss = 0f },
        ["neon"] = new("Neon deck", new Color(0.2f, 0.16f, 0.38f)) { Texture = TextureKind.Grid, TextureScale = new Vector2(0.1f), Gloss = 0.8f },
    };

    public static readonly Material Barrier = new("Barrier", new Color(0.92f, 0.2f, 0.16f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(0.25f, 0.5f), Gloss = 0.3f };
    public static readonly Material Tyres = new("Tyre stack", new Color(0.1f, 0.1f, 0.11f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(1f, 2f), Gloss = 0.15f };
    public static readonly Material Container = new("Container", new Color(0.15f, 0.42f, 0.7f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(1.2f, 0.3f), Gloss = 0.35f };
    public static readonly Material ContainerRed = new("Container red", new Color(0.7f, 0.2f, 0.12f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(1.2f, 0.3f), Gloss = 0.35f };
    public static readonly Material Concrete = new("Concrete block", new Color(0.7f, 0.7f, 0.68f)) { Gloss = 0.05f };
    public static readonly Material Base = new("Platform side", new Color(0.42f, 0.42f, 0.46f)) { Texture = TextureKind.Bricks, TextureScale = new Vector2(0.25f), Gloss = 0.05f };
    public static readonly Material Hazard = new("Hazard", new Color(1f, 0.8f, 0.1f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(0.5f), Gloss = 0.5f };
    public static readonly Material Spikes = new("Spikes", new Color(0.78f, 0.8f, 0.84f)) { Gloss = 1f };
    public static readonly Material LampGlow = new("Floodlight", new Color(1f, 0.95f, 0.75f), ShaderKind.Glow);
    public static readonly Material EdgeGlow = new("Edge light", new Color(0.2f, 0.9f, 1f), ShaderKind.Glow);
    public static readonly Material Ground = new("Arena ground", new Color(0.4f, 0.5f, 0.32f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.04f), Gloss = 0f };
    public static readonly Material NightGround = new("Arena ground at night", new Color(0.16f, 0.2f, 0.16f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.04f), Gloss = 0f };
    public static readonly Material Spotlight = new("Spotlight", new Color(1f, 0.9f, 0.5f, 0.35f), ShaderKind.Glow);

    /// <summary>
    /// Keeps the file's order, so element 0 is the skin Build puts on first.
    /// </summary>
    public static Material[] SkinsOf(DerbyArenaFile arena)
    {
        ArgumentNullException.ThrowIfNull(arena);
        return [.. arena.Skins.Select(s => Skins[s])];
    }
}

/// <summary>Where an arena's floor ends, for the built-in driver: its centre, shape and size, and whether its edges are open.</summary>
public sealed class ArenaBounds : Component
{
    /// <summary>
    /// Chooses between a radial distance and a per-axis distance in both methods below.
    /// </summary>
    public bool Round = true;

    /// <summary>Radius of a round floor, half the side of a square one.</summary>
    public float Half = 35f;

    /// <summary>
    /// World height Build gave the floor; Inside and Clamp work in X and Z and do not read it.
    /// </summary>
    public float FloorHeight;

    public bool OpenEdges;

    /// <summary>How far inside the floor's edge a point lies (negative: beyond it).</summary>
    public float Inside(Vector3 p)
    {
        // Plain subtraction ignores the root's rotation, so a square floor is measured along the
        // world axes. With Half 35 and a point at (18, 24), a round floor gives 35 - 30 = 5 and a
        // square one min(17, 11) = 11.
        var local = p - Owner.Position;
        return Round
            ? Half - new Vector2(local.X, local.Z).Length()
            : MathF.Min(Half - MathF.Abs(local.X), Half - MathF.Abs(local.Z));
    }

    /// <summary>The point pulled in to at least <paramref name="margin"/> inside the edge.</summary>
    public Vector3 Clamp(Vector3 p, float margin)
    {
        var c = Owner.Position;
        var local = new Vector2(p.X - c.X, p.Z - c.Z);
        // The floor of 1 keeps the limit positive when the margin is as large as the arena, which
        // would otherwise turn the square's bounds inside out. Half 35 with margin 6 gives 29.
        var limit = MathF.Max(1f, Half - margin);
        if (Round)
        {
            // Points already inside stay untouched, and since the limit is at least 1, the vector
            // normalised below can't have zero length.
            if (local.Length() > limit)
            {
                local = Vector2.Normalize(local) * limit;
            }
        }
        else
        {
            local = Vector2.Clamp(local, new Vector2(-limit), new Vector2(limit));
        }

        // The Y of the flat vector carries world Z; the point's own height passes through
        // unchanged.
        return new Vector3(c.X + local.X, p.Y, c.Z + local.Y);
    }
}

/// <summary>
/// Builds one derby arena under its level root from its file: the floor with the surface that gets a random
/// skin, the wall or the open edge with the reset zone under it, ramps, obstacles, hazards tagged
/// "destructor", floodlights, stands, and the markers of the level record (spawn points, health places,
/// routes).
/// </summary>
public static class DerbyArena
{
    public const int ArenaLayer = 0;

    /// <summary>
    /// A vehicle that has gone over an open edge but hangs there on its belly, wheels in the air, has fallen as
    /// surely as one that drops: a band of reset zone just past the lip catches it, so nothing is left balancing
    /// on the edge for the rest of the match. A bus whose tail only swings out over the lip while it turns does
    /// not reach it.
    /// </summary>
    private static void LipZones(SceneObject parent, bool round, float half, float y)
    {
        // The band starts 2 m outside the floor's edge and is 3 m wide, so with half 35 it covers
        // 37 to 40 m from the centre.
        const float gap = 2f;
        const float depth = 3f;
        // Centred 1 m below the floor and 5 m high, the band reaches from 3.5 m under the floor to
        // 1.5 m above it, which catches a vehicle still hanging at floor level.
        var centreY = y - 1f;
        var height = 5f;
        if (!round)
        {
            var off = half + gap + (depth / 2f);
            // The span runs to the outer edge of the neighbouring strips, so the four overlap at
            // the corners and leave no hole there. Half 35 gives strips 80 m long, centred 38.5 m
            // out.
            var span = (half + gap + depth) * 2f;
            LevelGeometry.Trigger(parent, "LipZone N", new Vector3(0, centreY, off), new Vector3(span, height, depth), DerbyDamage.ResetZoneTag);
            LevelGeometry.Trigger(parent, "LipZone S", new Vector3(0, centreY, -off), new Vector3(span, height, depth), DerbyDamage.ResetZoneTag);
            LevelGeometry.Trigger(parent, "LipZone E", new Vector3(off, centreY, 0), new Vector3(depth, height, span), DerbyDamage.ResetZoneTag);
            LevelGeometry.Trigger(parent, "LipZone W", new Vector3(-off, centreY, 0), new Vector3(depth, height, span), DerbyDamage.ResetZoneTag);
            return;
        }

        const int pieces = 32;
        var radius = half + gap + (depth / 2f);
        // Side length of a 32-sided polygon drawn round the outer radius, so the outer edges of
        // neighbouring pieces meet and their inner parts overlap. Half 35 gives 2 * 40 *
        // tan(5.625°), about 7.9 m.
        var length = 2f * (half + gap + depth) * MathF.Tan(MathF.PI / pieces);
        for (var i = 0; i < pieces; i++)
        {
            var a = i * MathF.Tau / pieces;
            // The angle is counted from +Z towards +X, which matches the yaw passed below, so the
            // thin side of each piece points outwards.
            var at = new Vector3(MathF.Sin(a) * radius, centreY, MathF.Cos(a) * radius);
            LevelGeometry.Trigger(parent, "LipZone", at, new Vector3(length, height, depth), DerbyDamage.ResetZoneTag, MathX.FromEuler(0, a * MathX.Rad2Deg, 0));
        }
    }

    /// <summary>
    /// Meant to run once per root: an existing level record is reused, but the bounds and all child
    /// objects are added anew on each call. The root should stand unrotated at the world origin,
    /// because the floor is placed in local space and the markers in world space. The arena needs
    /// at least one skin. The index goes into the record and also seeds the crowd.
    /// </summary>
    public static MeshRenderer Build(SceneObject root, DerbyArenaFile arena, int index)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(arena);
        var scene = root.Scene;
        var record = root.GetComponent<LevelDataDerbyModeScript>() ?? root.AddComponent<LevelDataDerbyModeScript>();
        // Any shape other than "round" is built as a square.
        var round = arena.Shape == "round";
        // Size is the full width or diameter; the helpers work outwards from the centre with half
        // of it.
        var half = arena.Size / 2f;
        var y = arena.Height;
        var night = arena.Sky == "night";
        // A wall height of zero or less means open edges, and this one flag picks the wall or the
        // lights, the lip zones and the distance of the stands.
        var open = arena.Walls <= 0f;

        var bounds = root.AddComponent<ArenaBounds>();
        bounds.Round = round;
        bounds.Half = half;
        bounds.FloorHeight = y;
        bounds.OpenEdges = open;

        // The ground around (and far below a raised arena).
        var geometry = scene.CreateObject("Geometry", root);
        // One metre thick and centred at -0.5, so its top lies at height 0, the level a raised
        // arena is measured from.
        LevelGeometry.Box(geometry, "Ground", new Vector3(0, -0.5f, 0), new Vector3(900, 1, 900), material: night ? ArenaLook.NightGround : ArenaLook.Ground, layer: ArenaLayer);

        // The floor: a solid base, and on it the surface that is re-skinned for every match.
        var floor = scene.CreateObject("Floor", geometry);
        floor.Layer = ArenaLayer;
        // Only a raised arena gets a base. The floor object itself carries a mesh and no collider,
        // so at height 0 there is nothing solid here beyond the ground box.
        if (y > 0f)
        {
            // Lowered by 3 cm so its top does not share a plane with the floor surface, which
            // would flicker. At height 6 the base ends at 5.97 and the surface lies at 6.02.
            var baseRenderer = SceneryKit.Solid(geometry, "Base", round ? MeshBuilder.UnitCylinder : MeshBuilder.UnitBox, ArenaLook.Base, new Vector3(0, (y / 2f) - 0.03f, 0), new Vector3(arena.Size, y, arena.Size));
            baseRenderer.Owner.Layer = ArenaLayer;
            if (round)
            {
                // The points are in unit space, radius 0.5 and height 1, because the object's
                // scale already holds the arena's size and height.
                baseRenderer.Owner.AddComponent(new ConvexCollider { Points = Prism(0.5f, 24, 1f) });
            }
            else
            {
                baseRenderer.Owner.AddComponent(new BoxCollider { Size = Vector3.One });
            }
        }

        // The 2 cm lift also separates the surface from the ground box when the arena is not
        // raised.
        floor.LocalPosition = new Vector3(0, y + 0.02f, 0);
        var surface = floor.AddComponent<MeshRenderer>();
        surface.Mesh = FloorMesh(round, half);
        // A starting skin; callers can swap it through the returned renderer. An empty skin list
        // throws here.
        surface.Material = ArenaLook.Skins[arena.Skins[0]];

        // The edge: a wall, or open edges with glowing kerbs; under a raised arena lies the reset zone.
        var edge = scene.CreateObject("Edge", geometry);
        if (!open)
        {
            BuildWall(edge, round, half, y, arena.Walls);
        }
        else
        {
            BuildEdgeLights(edge, round, half, y);
        }

        var resets = scene.CreateObject("ResetZones", root);
        if (y > 0f)
        {
            // The zone is 3 m high and passes under the whole arena, reaching 150 m past each
            // side. The MathF.Min keeps its top at least half a metre below the floor, so nobody
            // driving on it is reset: at height 3 the centre is 1 and the top 2.5, while at height
            // 6 it spans 0 to 3.
            LevelGeometry.Trigger(resets, "ResetZone", new Vector3(0, MathF.Min(1.5f, y - 2f), 0), new Vector3(arena.Size + 300f, 3f, arena.Size + 300f), DerbyDamage.ResetZoneTag);
            if (open)
            {
                LipZones(resets, round, half, y);
            }
        }
        else
        {
            // Over the wall (off a ramp) lies the outside, all round the arena.
            var reach = half + 150f;
            // The zones begin 12 m outside the floor, which leaves a free strip beyond the wall.
            // With half 35 each band covers 47 to 187 m from the centre.
            var band = 140f;
            var off = half + 12f + (band / 2f);
            LevelGeometry.Trigger(resets, "ResetZone N", new Vector3(0, 1.5f, off), new Vector3(reach * 2f, 3f, band), DerbyDamage.ResetZoneTag);
            LevelGeometry.Trigger(resets, "ResetZone S", new Vector3(0, 1.5f, -off), new Vector3(reach * 2f, 3f, band), DerbyDamage.ResetZoneTag);
            // East and west are only as long as the gap between the north and south bands, so the
            // four form a closed ring without overlapping.
            LevelGeometry.Trigger(resets, "ResetZone E", new Vector3(off, 1.5f, 0), new Vector3(band, 3f, (half + 12f) * 2f), DerbyDamage.ResetZoneTag);
            LevelGeometry.Trigger(resets, "ResetZone W", new Vector3(-off, 1.5f, 0), new Vector3(band, 3f, (half + 12f) * 2f), DerbyDamage.ResetZoneTag);
        }

        // What stands on the floor.
        var props = scene.CreateObject("Props", root);
        foreach (var r in arena.Ramps)
        {
            // Size is read as width, height and length, so each ramp needs three numbers in the
            // file.
            LevelGeometry.Ramp(props, "Ramp", At(r.At, y), new Vector3(r.Size[0], r.Size[1], r.Size[2]), r.Heading, CourseLook.Ramp, ArenaLayer);
        }

        for (var i = 0; i < arena.Blocks.Count; i++)
        {
            var b = arena.Blocks[i];
            // Container colours alternate by position in the whole block list, not among
            // containers alone. An unknown type falls back to concrete.
            var material = b.Type switch
            {
                "container" => i % 2 == 0 ? ArenaLook.Container : ArenaLook.ContainerRed,
                "tyres" => ArenaLook.Tyres,
                _ => ArenaLook.Concrete,
            };
            var size = new Vector3(b.Size[0], b.Size[1], b.Size[2]);
            if (b.Type == "tyres")
            {
                // This call takes the foot of the stack and raises it itself, unlike the box
                // below, whose centre is lifted by half its height here.
                TyreStack(props, At(b.At, y), size, b.Heading);
            }
            else
            {
                LevelGeometry.Box(props, b.Type, At(b.At, y) + new Vector3(0, size.Y / 2f, 0), size, MathX.FromEuler(0, b.Heading, 0), material, ArenaLayer);
            }
        }

        foreach (var h in arena.Hazards)
        {
            BuildHazard(props, h, y);
        }

        BuildLamps(geometry, arena, round, half, y);
        BuildStands(geometry, round, half, y, open, index);

        // The level record.
        var markers = scene.CreateObject("Markers", root);
        var spawns = new List<SceneObject>();
        for (var i = 0; i < arena.Spawns.Count; i++)
        {
            var s = arena.Spawns[i];
            var o = scene.CreateObject($"spawnPoint{i}", markers);
            // A spawn entry holds X, Z and a heading in degrees; the height comes from the arena.
            o.SetWorldPlacement(At(s, y), MathX.FromEuler(0, s[2], 0));
            spawns.Add(o);
        }

        var health = new List<SceneObject>();
        for (var i = 0; i < arena.Health.Count; i++)
        {
            var o = scene.CreateObject($"HealthSpawnPoint{i}", markers);
            o.Position = At(arena.Health[i], y);
            health.Add(o);
        }

        var routes = new List<WaypointContainer>();
        for (var r = 0; r < arena.Routes.Count; r++)
        {
            var route = scene.CreateObject($"Route{r}", markers).AddComponent<WaypointContainer>();
            for (var i = 0; i < arena.Routes[r].Count; i++)
            {
                // Waypoints become children of the route in file order, and the loop below reads
                // them back through the container.
                scene.CreateObject($"Waypoint{i}", route.Owner).Position = At(arena.Routes[r][i], y);
            }

            // Each point faces the next, so an opponent put back there drives on along its route.
            for (var i = 0; i < route.Count; i++)
            {
                // A second pass is needed because a point can only face its successor once that
                // one has been placed.
                var here = route[i];
                var next = route.GetPosition(route.Next(i));
                // Using the point's own height for the target keeps the facing level.
                here.LookAt(new Vector3(next.X, here.Position.Y, next.Z));
            }

            routes.Add(route);
        }

        // The arrays keep the file's order, so element i is the object named spawnPoint i;
        // HealthSpawnPoint and the routes follow the same rule.
        record.spawnPoint = [.. spawns];
        record.HealthSpawnPoint = [.. health];
        record.totalAICars = arena.Opponents;
        record.LevelTimer = arena.Timer;
        record.waypoints = [.. routes];
        record.enviornmentno = index;
        record.respawningTime = arena.RespawningTime;
        record.Aispeed = arena.AiSpeed;
        record.nextwaypoinypassRadius = arena.PassRadius;
        record.ArenaName = arena.Name;
        // Comes last, once all renderers of the arena exist.
        scene.Render.MarkStaticChanged();
        return surface;
    }

    /// <summary>
    /// Element 0 is X and element 1 is Z; further elements, such as a spawn's heading, are ignored.
    /// </summary>
    private static Vector3 At(float[] p, float y) => new(p[0], y, p[1]);

    /// <summary>The floor's top face with its texture laid out in metres, so every skin tiles evenly.</summary>
    private static Mesh FloorMesh(bool round, float half)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        if (round)
        {
            const int segments = 48;
            // Vertex 0 is the centre of a fan. The rim loop includes its end point, so the first
            // rim vertex is repeated as number 49 and the last triangle (0, 48, 49) closes the
            // disc without wrapping the index.
            positions.Add(Vector3.Zero);
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                positions.Add(new Vector3(MathF.Sin(a) * half, 0, MathF.Cos(a) * half));
            }

            for (var i = 1; i <= segments; i++)
            {
                indices.AddRange([0, i, i + 1]);
            }
        }
        else
        {
            positions.AddRange([new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)]);
            // Same turning direction as the fan above, so both shapes face up; reversing it would
            // turn the floor's visible side down.
            indices.AddRange([0, 1, 2, 0, 2, 3]);
        }

        foreach (var p in positions)
        {
            uvs.Add(new Vector2(p.X, p.Z));
        }

        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        return new Mesh(round ? "arena floor round" : "arena floor square", [.. positions], normals, [.. indices], null, [.. uvs]);
    }

    /// <summary>Corners of an upright prism round the origin (a round floor's collider), in the unit space of its object.</summary>
    private static Vector3[] Prism(float radius, int sides, float height)
    {
        // The bottom ring fills the first half and the top ring the second. No faces are listed,
        // since a convex collider is defined by its points alone.
        var points = new Vector3[sides * 2];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var x = MathF.Sin(a) * radius;
            var z = MathF.Cos(a) * radius;
            points[i] = new Vector3(x, -height / 2f, z);
            points[i + sides] = new Vector3(x, height / 2f, z);
        }

        return points;
    }

    private static void BuildWall(SceneObject parent, bool round, float half, float y, float height)
    {
        const float thick = 1f;
        if (round)
        {
            const int segments = 32;
            // Moves the centre out by half the thickness, so the inner face stands at the floor's
            // edge and takes nothing from the driving area.
            var r = half + (thick / 2f);
            // The extra 0.6 m makes neighbouring straight pieces overlap, closing the wedge-shaped
            // gaps on the outside of the ring. Half 35 gives about 6.97 + 0.6 = 7.57 m.
            var length = (MathF.Tau * r / segments) + 0.6f;
            for (var i = 0; i < segments; i++)
            {
                var a = (i + 0.5f) * 360f / segments;
                var dir = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, a, 0));
                // An even number of segments lets the two materials alternate all the way round
                // without two alike meeting at the seam.
                LevelGeometry.Box(parent, "Wall", (dir * r) + new Vector3(0, y + (height / 2f), 0), new Vector3(length, height, thick), MathX.FromEuler(0, a, 0), i % 2 == 0 ? ArenaLook.Barrier : ArenaLook.Tyres, ArenaLayer);
            }

            return;
        }

        var o = half + (thick / 2f);
        // Adds the thickness at both ends so the walls cover the corners: half 35 gives 72 m.
        var span = (half * 2f) + (thick * 2f);
        LevelGeometry.Box(parent, "Wall", new Vector3(0, y + (height / 2f), o), new Vector3(span, height, thick), material: ArenaLook.Barrier, layer: ArenaLayer);
        LevelGeometry.Box(parent, "Wall", new Vector3(0, y + (height / 2f), -o), new Vector3(span, height, thick), material: ArenaLook.Barrier, layer: ArenaLayer);
        LevelGeometry.Box(parent, "Wall", new Vector3(o, y + (height / 2f), 0), new Vector3(thick, height, span), material: ArenaLook.Tyres, layer: ArenaLayer);
        LevelGeometry.Box(parent, "Wall", new Vector3(-o, y + (height / 2f), 0), new Vector3(thick, height, span), material: ArenaLook.Tyres, layer: ArenaLayer);
    }

    /// <summary>A glowing kerb line round an open edge, so the drop is easy to see (it stops nothing).</summary>
    private static void BuildEdgeLights(SceneObject parent, bool round, float half, float y)
    {
        // All kerb pieces go into one mesh, built around height 0 and raised to the floor by the
        // object's position at the end.
        var b = new MeshBuilder();
        if (round)
        {
            const int segments = 48;
            for (var i = 0; i < segments; i++)
            {
                var a = (i + 0.5f) * 360f / segments;
                var dir = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, a, 0));
                // Each piece fills 60% of its segment, which gives a dashed line. It is centred
                // 0.4 m inside the edge and 0.5 m deep, so it stays on the floor.
                b.Box((dir * (half - 0.4f)) + new Vector3(0, 0.05f, 0), new Vector3((MathF.Tau * half / segments) * 0.6f, 0.1f, 0.5f), MathX.FromEuler(0, a, 0));
            }
        }
        else
        {
            for (var k = 0; k < 4; k++)
            {
                // One side is laid out along +Z and turned by quarter turns for the other three.
                var rot = MathX.FromEuler(0, k * 90f, 0);
                for (var i = 0; i < 12; i++)
                {
                    // Centre of slot i of 12 along the side: with half 35 the first lies at -32.1
                    // and the last at 32.1.
                    var along = -half + ((i + 0.5f) * half * 2f / 12f);
                    b.Box(Vector3.Transform(new Vector3(along, 0.05f, half - 0.4f), rot), new Vector3(half * 2f / 12f * 0.6f, 0.1f, 0.5f), rot);
                }
            }
        }

        SceneryKit.Solid(parent, "EdgeLights", b.Build("edge lights"), ArenaLook.EdgeGlow, new Vector3(0, y, 0));
    }

    private static void TyreStack(SceneObject parent, Vector3 foot, Vector3 size, float heading)
    {
        // The box is given no material; the tyre mesh is put on the same object below, so the
        // whole stack behaves as one block instead of separate tyres.
        var o = LevelGeometry.Box(parent, "tyres", foot + new Vector3(0, size.Y / 2f, 0), size, MathX.FromEuler(0, heading, 0), null, ArenaLayer);
        var b = new MeshBuilder();
        // Counts follow from a tyre about 1.1 m wide and 0.45 m high, with at least one each way
        // so the divisions below hold. A size of (3.3, 0.9, 1.1) gives 3 across, 1 deep and 2
        // high.
        var across = Math.Max(1, (int)MathF.Round(size.X / 1.1f));
        var deep = Math.Max(1, (int)MathF.Round(size.Z / 1.1f));
        var high = Math.Max(1, (int)MathF.Round(size.Y / 0.45f));
        for (var i = 0; i < across; i++)
        {
            for (var j = 0; j < deep; j++)
            {
                for (var k = 0; k < high; k++)
                {
                    // Centres run within -0.5 to 0.5, the unit space of the box, so its scale
                    // spreads them over the real size.
                    var c = new Vector3(((i + 0.5f) / across) - 0.5f, ((k + 0.5f) / high) - 0.5f, ((j + 0.5f) / deep) - 0.5f);
                    // The larger count sets the radius, so tyres do not overlap along either axis,
                    // and the factor 0.9 leaves a thin gap between layers.
                    b.Cylinder(c, 0.5f / MathF.Max(across, deep), 1f / high * 0.9f, 10);
                }
            }
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("tyre stack");
        r.Material = ArenaLook.Tyres;
        r.IsStatic = true;
    }

    private static void BuildHazard(SceneObject parent, ArenaPiece h, float y)
    {
        var rot = MathX.FromEuler(0, h.Heading, 0);
        var size = new Vector3(h.Size[0], h.Size[1], h.Size[2]);
        var at = At(h.At, y);
        // Every type other than "spikes" becomes a crusher.
        if (h.Type == "spikes")
        {
            var strip = LevelGeometry.Box(parent, "Spikes", at + new Vector3(0, size.Y / 2f, 0), size, rot, ArenaLook.Hazard, ArenaLayer, DerbyDamage.HazardTag);
            var b = new MeshBuilder();
            // One tooth for each full 0.6 m, but at least two: a 4 m strip gets 6.
            var count = Math.Max(2, (int)(size.X / 0.6f));
            for (var i = 0; i < count; i++)
            {
                var x = ((i + 0.5f) / count) - 0.5f;
                // Two wedges back to back, the second turned half round, make one tooth. They sit
                // at 0.5, the top of the strip in unit space, and 0.8 of a slot wide so that gaps
                // remain.
                b.Wedge(new Vector3(x, 0.5f, -0.25f), new Vector3(0.8f / count, 0.7f, 0.5f));
                b.Wedge(new Vector3(x, 0.5f, 0.25f), new Vector3(0.8f / count, 0.7f, 0.5f), MathX.FromEuler(0, 180, 0));
            }

            // The points need a material of their own, so they get a child object, which follows
            // the strip's placement and scale.
            var spikes = parent.Scene.CreateObject("Points", strip);
            var r = spikes.AddComponent<MeshRenderer>();
            r.Mesh = b.Build("spike points");
            r.Material = ArenaLook.Spikes;
            return;
        }

        // A crusher: a heavy block that slams out of its housing and pulls back, over and over.
        LevelGeometry.Box(parent, "CrusherHousing", at + Vector3.Transform(new Vector3(0, size.Y / 2f, -size.Z * 0.5f - 0.6f), rot), new Vector3(size.X + 0.6f, size.Y + 0.6f, 1.2f), rot, ArenaLook.Concrete, ArenaLayer);
        var ram = parent.Scene.CreateObject("Crusher", parent);
        ram.Tag = DerbyDamage.HazardTag;
        ram.Layer = ArenaLayer;
        // This placement is what Crusher later records as its rest position.
        ram.SetWorldPlacement(at + new Vector3(0, size.Y / 2f, 0), rot);
        // Kinematic, so impacts do not push it off its track, and kept from sleeping because it
        // has to move again after each rest.
        ram.AddComponent(new RigidBody { IsKinematic = true, Mass = 20000f, CanSleep = false });
        ram.AddComponent(new BoxCollider { Size = size });
        // The visible block is a scaled child; the ram itself stays unscaled, which is why its
        // collider takes the full size.
        var look = parent.Scene.CreateObject("Face", ram);
        look.LocalScale = size;
        var mr = look.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.UnitBox;
        mr.Material = ArenaLook.Hazard;
        // The stroke grows with the block's depth: 2 m deep gives 3.2 m of travel in place of the
        // default.
        ram.AddComponent(new Crusher { Travel = size.Z * 1.6f });
    }

    private static void BuildLamps(SceneObject parent, DerbyArenaFile arena, bool round, float half, float y)
    {
        if (arena.Lamps <= 0)
        {
            return;
        }

        // Poles and heads use different materials, so they are gathered into two meshes however
        // many lamps there are.
        var poles = new MeshBuilder();
        var heads = new MeshBuilder();
        for (var i = 0; i < arena.Lamps; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / arena.Lamps;
            var d = (round ? half : half * 1.2f) + 5f;
            var foot = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            // Poles start at the ground, not at the floor, and end 16 m above the floor: 22 m tall
            // for an arena at height 6.
            var top = y + 16f;
            poles.Box(foot + new Vector3(0, top / 2f, 0), new Vector3(0.6f, top, 0.6f));
            // The added half turn makes the heads face the centre instead of outwards.
            var inward = MathX.FromEuler(0, (a * MathX.Rad2Deg) + 180f, 0);
            heads.Box(foot + new Vector3(0, top, 0), new Vector3(3.2f, 1.2f, 0.5f), inward);
        }

        SceneryKit.Solid(parent, "LampPoles", poles.Build("lamp poles"), CourseLook.Pillar, Vector3.Zero);
        SceneryKit.Solid(parent, "LampHeads", heads.Build("lamp heads"), ArenaLook.LampGlow, Vector3.Zero);
    }

    /// <summary>Stands with a crowd on two sides, behind the wall or the drop.</summary>
    private static void BuildStands(SceneObject parent, bool round, float half, float y, bool open, int index)
    {
        // Seeding with the arena's index gives the same crowd on each build. Adding or reordering
        // random calls below changes it.
        var rnd = new GameRandom(1000 + index);
        var people = new MeshBuilder();
        var stands = new MeshBuilder();
        // Open arenas need more room, because the lip zone reaches 5 m past the edge; the front
        // row, 2 m deep, then starts 13 m out, or 5 m out behind a wall.
        var back = half + (open ? 14f : 6f);
        foreach (var side in new[] { 0f, 180f })
        {
            var rot = MathX.FromEuler(0, side, 0);
            var width = round ? half * 1.1f : half * 1.6f;
            for (var step = 0; step < 4; step++)
            {
                var z = back + (step * 2f);
                // Each row rises 1.4 m from the ground as a solid block. At floor height 6 the
                // tops are 6, 7.4, 8.8 and 10.2, so the lowest row is level with the floor.
                var h = MathF.Max(1f, y) + (step * 1.4f);
                stands.Box(Vector3.Transform(new Vector3(0, h / 2f, z), rot), new Vector3(width, h, 2f), rot);
                for (var p = 0; p < 14; p++)
                {
                    // One person in each of 14 equal slots, shifted at random inside the slot so
                    // the rows look uneven but nobody swaps places.
                    var x = ((p + rnd.Range(0.1f, 0.9f)) / 14f * width) - (width / 2f);
                    // The colour is set before the box it belongs to and goes into the mesh, so
                    // the whole crowd shares one material.
                    people.WithColor(CourseLook.Spectators[rnd.Range(0, CourseLook.Spectators.Length)].Color);
                    people.Box(Vector3.Transform(new Vector3(x, h + 0.55f, z), rot), new Vector3(0.6f, 1.1f, 0.5f), rot);
                }
            }
        }

        SceneryKit.Solid(parent, "Stands", stands.Build("stands"), CourseLook.Stand, Vector3.Zero);
        SceneryKit.Solid(parent, "Crowd", people.Build("crowd"), SceneryKit.VertexLit, Vector3.Zero);
    }
}

/// <summary>Slams its kinematic block out along its forward axis and pulls it back, on a steady beat.</summary>
public sealed class Crusher : Component
{
    public float Travel = 4f;
    /// <summary>
    /// Seconds for one full beat; it must be above zero, as the phase is divided by it.
    /// </summary>
    public float Period = 3.2f;
    /// <summary>
    /// World position of the block at rest; each step is measured from here.
    /// </summary>
    private Vector3 _home;
    private float _t;
    private RigidBody? _body;

    protected override void OnSceneStart()
    {
        _home = Owner.Position;
        _body = GetComponent<RigidBody>();
        // Crushers at different X start at different points of the beat: X 10 gives 3.7 s, which
        // is 0.5 s into a 3.2 s beat.
        _t = Owner.Position.X * 0.37f;
    }

    protected override void OnPhysicsStep()
    {
        // Without a rigid body there is nothing to drive.
        if (_body == null)
        {
            return;
        }

        _t += GameTime.FixedStep;
        // Part of the beat that has passed. With a period of 3.2 s the block is out after 0.64 s,
        // holds until 1.12 s, is back at 2.4 s and then rests. At 1.76 s the phase is 0.55, so the
        // reach is 1 - 0.2 / 0.4 = 0.5.
        var phase = (_t % Period) / Period;
        // Out fast, hold, back slowly, rest.
        var reach = phase < 0.2f ? phase / 0.2f : phase < 0.35f ? 1f : phase < 0.75f ? 1f - ((phase - 0.35f) / 0.4f) : 0f;
        // The target is worked out from the rest position, not the current one, so errors do not
        // add up over many beats.
        _body.MoveKinematic(_home + (Owner.Forward * (Travel * reach)), Owner.Rotation);
    }
}
