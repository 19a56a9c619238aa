using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Engine.Tests.Vehicles;

/// <summary>A test ground: a large flat pad built of static boxes, and buses placed on it.</summary>
internal sealed class Track
{
    private Track(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public Scene Scene => Engine.Scenes.Active;

    public static Track Create(Action<Scene>? extra = null, float size = 1200f)
    {
        var engine = TestEngine.Create(("track", s =>
        {
            // A few big tiles rather than one slab, as a level would be built.
            var half = size / 2f;
            const float tile = 200f;
            for (var x = -half; x < half; x += tile)
            {
                for (var z = -half; z < half; z += tile)
                {
                    Block(s, "ground", new Vector3(x + (tile / 2f), -0.5f, z + (tile / 2f)), new Vector3(tile, 1f, tile));
                }
            }

            extra?.Invoke(s);
        }));
        engine.Start("track");
        return new Track(engine);
    }

    public static SceneObject Block(Scene s, string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = s.CreateObject(name);
        o.Position = center;
        o.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>A ramp rising towards +Z from <paramref name="foot"/>, <paramref name="length"/> long, <paramref name="height"/> high.</summary>
    public static SceneObject Ramp(Scene s, Vector3 foot, float width, float length, float height)
    {
        var o = s.CreateObject("ramp");
        o.Position = foot + new Vector3(0, 0, length / 2f);
        o.AddComponent(new ConvexCollider { Points = ConvexCollider.Wedge(new Vector3(width, height, length)) });
        return o;
    }

    public VehicleController Bus(string name, Vector3 at, float yaw = 0f)
    {
        var o = Scene.CreateObject(name);
        o.SetWorldPlacement(at, MathX.FromEuler(0, yaw, 0));
        return VehicleSetup.Add(o, VehicleMake.Bus);
    }

    /// <summary>Holds the accelerator (and optionally a steering key) through the keyboard for some seconds.</summary>
    public void Drive(float seconds, bool throttle = true, bool brake = false, float steer = 0f)
    {
        var input = Engine.Input;
        input.SetKey(Key.Up, throttle);
        input.SetKey(Key.Down, brake);
        input.SetKey(Key.Right, steer > 0f);
        input.SetKey(Key.Left, steer < 0f);
        Engine.RunSeconds(seconds);
        input.ReleaseAll();
    }

    /// <summary>Tilt of the vehicle's up axis from vertical, degrees.</summary>
    public static float Tilt(VehicleController v) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(v.Owner.Up, Vector3.UnitY), -1f, 1f)) * MathX.Rad2Deg;
}
