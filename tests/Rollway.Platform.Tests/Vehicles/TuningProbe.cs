/*
 * Steps a bus through 30 quarter seconds (7.5 s) and prints its motion, first wheel's compression
 * and sleep state after each step; it asserts nothing.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Rollway.Platform.Tests.Vehicles;

public class TuningProbe(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        var t = Track.Create();
        var bus = t.Bus("flat", new Vector3(0, 0.3f, 0));
        for (var i = 0; i < 30; i++)
        {
            t.Engine.RunSeconds(0.25f);
            var b = bus.Body!;
            // The printed t is the step's start, the values those at its end.
            output.WriteLine($"t={i*0.25f:0.00} p={bus.Owner.Position.X:0.0000},{bus.Owner.Position.Y:0.0000},{bus.Owner.Position.Z:0.0000} v={b.Velocity.X:0.0000},{b.Velocity.Y:0.0000},{b.Velocity.Z:0.0000} w={b.AngularVelocity.X:0.0000},{b.AngularVelocity.Y:0.0000},{b.AngularVelocity.Z:0.0000} c={bus.WheelColliders[0]!.Compression:0.000} sleep={b.IsSleeping}");
        }
    }
}
