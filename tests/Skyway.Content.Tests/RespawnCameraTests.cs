/*
 * Drives a car off the road's edge until it has been put back twice, and checks the camera on the
 * same frame each time.
 */
using System.Numerics;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

public class RespawnCameraTests
{
    [Fact]
    public void On_the_first_frame_after_a_respawn_the_camera_is_behind_the_car_not_inside_it()
    {
        using var game = new GamePlayFixture(driveOffEdge: true, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var camera = VehicleManager.Of(game.World).Camera!;
        Vector3? last = null;
        var checkedRespawns = 0;
        game.Script.AdvanceUntil(() =>
        {
            var car = game.Gm.currentVehicle!;
            var p = car.Transform.Position;
            // More than 10 m in one frame counts as a respawn: even 300 km/h is only about 1.4 m
            // in a 60th of a second.
            if (last is { } before && Vector3.Distance(before, p) > 10f)
            {
                // The car was put back this frame: the camera must already sit behind it.
                var local = car.Transform.InverseTransformPoint(camera.Transform.Position);
                Assert.True(local.Length() > 4f, $"camera {local.Length():0.0} m from the car");
                // In the car's own space forward is positive Z, so this means over 3 m behind it.
                Assert.True(local.Z < -3f, $"camera at {local} from the car");
                Assert.True(local.Y > 0.5f, $"camera at {local} from the car");
                checkedRespawns++;
            }
            last = p;
            return checkedRespawns >= 2;
        }, 60);
    }
}
