using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

public class HingedPieceTests
{
    [Fact]
    public void ATrapDoorRestsInItsSlotUntilTheSandBelowGoes()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Trapdoor, pos = new Vector2(20, 40), length = 10 });
        f.Build(data);
        var door = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TrapDoorScript>()!.door!;
        f.Frames(120);
        Assert.InRange(door.EulerAngles.Z, 0f, 2f);
    }
}
