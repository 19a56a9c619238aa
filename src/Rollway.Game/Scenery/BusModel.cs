using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Scenery;

/// <summary>How a bus looks: its size, its paint and its details.</summary>
public sealed record BusLook(string Name, float Length, float Width, float Height, Color Trim, bool DoubleDecker = false, bool Old = false, bool RoofRack = false);

/// <summary>Builds the body and wheel meshes of a bus. The paint is its own material so the showroom can recolour it.</summary>
public static class BusModel
{
    public static readonly Material Glass = new("Bus glass", new Color(0.12f, 0.18f, 0.26f)) { Gloss = 0.9f };
    public static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.09f)) { Gloss = 0.1f };
    public static readonly Material Chrome = new("Chrome", new Color(0.8f, 0.82f, 0.85f)) { Gloss = 1f };
    public static readonly Material HeadLight = new("Head light", new Color(1f, 0.97f, 0.8f), ShaderKind.Glow);
    public static readonly Material TailLight = new("Tail light", new Color(1f, 0.12f, 0.08f), ShaderKind.Glow);

    /// <summary>The painted body (paint material), the glass band, trim and lights as separate renderers under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, BusLook look, Material paint)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var l = look.Length;
        var w = look.Width;
        var h = look.Height;
        var clearance = 0.45f;

        var body = new MeshBuilder();
        body.Box(new Vector3(0, clearance + (h / 2f), 0), new Vector3(w, h, l));
        if (look.RoofRack)
        {
            body.Box(new Vector3(0, clearance + h + 0.12f, -l * 0.1f), new Vector3(w * 0.8f, 0.24f, l * 0.55f));
        }

        Part(root, "Body", body.Build(look.Name + " body"), paint);

        var trim = new MeshBuilder().WithColor(look.Trim);
        trim.Box(new Vector3(0, clearance + 0.25f, 0), new Vector3(w + 0.04f, 0.5f, l + 0.04f)); // skirt
        trim.Box(new Vector3(0, clearance + (h * 0.42f), 0), new Vector3(w + 0.05f, 0.12f, l + 0.05f)); // stripe
        Part(root, "Trim", trim.Build(look.Name + " trim"), SceneryKit.VertexLit);

        var glass = new MeshBuilder();
        var rows = look.DoubleDecker ? new[] { 0.62f, 0.9f } : new[] { 0.72f };
        foreach (var row in rows)
        {
            var y = clearance + (h * row);
            var band = look.DoubleDecker ? h * 0.2f : h * 0.32f;
            glass.Box(new Vector3(0, y, -0.2f), new Vector3(w + 0.03f, band, l * 0.78f));
        }

        glass.Box(new Vector3(0, clearance + (h * 0.66f), (l / 2f) + 0.01f), new Vector3(w * 0.86f, h * 0.42f, 0.05f)); // windscreen
        glass.Box(new Vector3(0, clearance + (h * 0.75f), (-l / 2f) - 0.01f), new Vector3(w * 0.7f, h * 0.25f, 0.05f)); // rear window
        Part(root, "Glass", glass.Build(look.Name + " glass"), Glass);

        var lights = new MeshBuilder();
        lights.Box(new Vector3(-w * 0.36f, clearance + 0.45f, (l / 2f) + 0.03f), new Vector3(0.34f, 0.2f, 0.05f));
        lights.Box(new Vector3(w * 0.36f, clearance + 0.45f, (l / 2f) + 0.03f), new Vector3(0.34f, 0.2f, 0.05f));
        Part(root, "HeadLights", lights.Build(look.Name + " head lights"), HeadLight);
        var tail = new MeshBuilder();
        tail.Box(new Vector3(-w * 0.38f, clearance + 0.5f, (-l / 2f) - 0.03f), new Vector3(0.26f, 0.3f, 0.05f));
        tail.Box(new Vector3(w * 0.38f, clearance + 0.5f, (-l / 2f) - 0.03f), new Vector3(0.26f, 0.3f, 0.05f));
        Part(root, "TailLights", tail.Build(look.Name + " tail lights"), TailLight);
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

    private static readonly Lazy<Mesh> WheelMesh = new(() =>
    {
        var b = new MeshBuilder();
        var sideways = MathX.FromEuler(0, 0, 90);
        b.WithColor(Color.White).Cylinder(Vector3.Zero, 0.5f, 0.4f, 12, sideways);
        return b.Build("wheel");
    });

    private static readonly Lazy<Mesh> HubMesh = new(() =>
    {
        var b = new MeshBuilder();
        var sideways = MathX.FromEuler(0, 0, 90);
        b.Cylinder(Vector3.Zero, 0.26f, 0.44f, 8, sideways);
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
}
