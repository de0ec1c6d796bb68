using System.Numerics;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Foundation;

namespace Quenbor.Tests.Playfield;

[Collection(SingleInstances.Name)]
public class RoundPlayTests
{
    [Fact]
    public void A_pressed_moved_and_released_ball_eases_to_the_release_point_falls_and_lands()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.DropAt(1.5f, fromX: -1f);
        Assert.Contains(ball, f.round.list_Ball);
        Assert.False(ball.bOnStage);
        f.WaitLanded(ball);
        Assert.InRange(ball.transform.position.X, 1.3f, 1.7f);
        Assert.True(ball.transform.position.Y < PlayScene.FloorTop + 1f, $"landed at {ball.transform.position}");
        var next = f.WaitNextBall();
        Assert.NotSame(ball, next);
        Assert.Empty(f.engine.exceptions);
    }
}
