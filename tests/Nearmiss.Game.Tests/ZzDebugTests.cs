/*
 * Loads the highway and prints the car's pose, body tilt, spin and speed after each of 20 calls to
 * Step(10). It asserts nothing, so it fails only when something throws.
 */
using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Xunit.Abstractions;

namespace Nearmiss.Game.Tests;

public class ZzDebugTests
{
    private readonly ITestOutputHelper _out;
    public ZzDebugTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Debug_pose()
    {
        var world = new RaceWorld();
        world.LoadHighway();
        for (int i = 0; i < 20; i++)
        {
            world.Step(10);
            var car = world.Car;
            _out.WriteLine($"{i}: car {car.transform.position} rot {Quat.ToEuler(car.transform.rotation)} body {Quat.ToEuler(car.chassis.transform.localRotation)} v {car.rigid.angularVelocity} speed {car.speed}");
        }
    }
}
