using System.Numerics;
using Xunit.Abstractions;

namespace Rollway.Platform.Tests.Vehicles;

public class TuningProbe(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        var t = Track.Create(s => Track.Ramp(s, new Vector3(0, 0, 200), 8f, 20f, 3.5f));
        var bus = t.Bus("bus", new Vector3(0, 0, 0));
        var input = t.Engine.Input;
        input.SetKey(Key.Up, true);
        t.Engine.RunSeconds(10f);
        output.WriteLine($"before ramp v={bus.Speed:0.0} z={bus.Owner.Position.Z:0.0}");
        for (var i = 0; i < 40; i++)
        {
            t.Engine.RunSeconds(0.1f);
            output.WriteLine($"v={bus.Speed:0.0} z={bus.Owner.Position.Z:0.0} y={bus.Owner.Position.Y:0.00} pitch={MathX.Wrap180(bus.Owner.EulerAngles.X):0.0} roll={MathX.Wrap180(bus.Owner.EulerAngles.Z):0.0} g={bus.GroundedWheels}");
        }

        // Full lock at speed.
        input.SetKey(Key.Right, true);
        for (var i = 0; i < 20; i++)
        {
            t.Engine.RunSeconds(0.25f);
            output.WriteLine($"turn v={bus.Speed:0.0} yaw={bus.Owner.EulerAngles.Y:0.0} roll={MathX.Wrap180(bus.Owner.EulerAngles.Z):0.0} g={bus.GroundedWheels} skid={bus.Skid:0.00} steer={bus.SteerAngle:0.0}");
        }

        input.ReleaseAll();
        input.SetKey(Key.Down, true);
        var z0 = bus.Owner.Position;
        for (var i = 0; i < 20; i++)
        {
            t.Engine.RunSeconds(0.25f);
            output.WriteLine($"brake v={bus.ForwardSpeed * 3.6f:0.0} d={(bus.Owner.Position - z0).Length():0.0} pitch={MathX.Wrap180(bus.Owner.EulerAngles.X):0.0}");
        }

        input.ReleaseAll();
        t.Engine.RunSeconds(3f);
        var p = bus.Owner.Position;
        t.Engine.RunSeconds(2f);
        output.WriteLine($"rest drift={(bus.Owner.Position - p).Length() * 1000:0.00} mm v={bus.Body!.Velocity.Length():0.0000}");
    }
}
