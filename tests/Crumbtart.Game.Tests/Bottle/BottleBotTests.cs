using Crumbtart.Game.Bottle;
using Crumbtart.Game.Tests.Reliability;

namespace Crumbtart.Game.Tests.Bottle;

public class BottleBotTests
{
    // a teaching level, a can level, a burst level and a late mix of three pieces
    [Theory]
    [InlineData(14, 1)]
    [InlineData(24, 2)]
    [InlineData(46, 3)]
    [InlineData(75, 4)]
    public void The_walkthrough_bot_opens_every_piece_and_plays_the_level_to_its_end(int level, int seed)
    {
        using var p = new Playthrough(seed).Start(level);
        var manager = Bottle_GameManager.instance!;
        p.PlayUntil(() => manager.WinStarted || manager.GameOverStarted, 60, "the level ends");
        Assert.Equal(level, p.Scene);
        Assert.All(p.Engine.Find(Bottle_GameManager.PiecesName)!.Children, piece =>
            Assert.True(piece.Get<BottleScript>()?.oneTimeOnly ?? piece.Get<CanScript>()!.oneTimeOnly));
        // and then it leaves through a panel's button
        var next = p.PlayToNextLoad(30);
        Assert.True(next.Time > 0);
    }

    // it plays like a child who has watched: the level's plan with a hand's jitter, again after a loss, on after a win
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_the_first_level_the_walkthrough_bot_reaches_level_20_within_ten_minutes(int seed)
    {
        using var p = new Playthrough(seed).Start(14);
        var wins = 0;
        var last = 14;
        p.PlayUntil(() =>
        {
            if (p.Scene != last) { if (p.Scene == last + 1) wins++; last = p.Scene; }
            return p.Scene == 20;
        }, 600, "level 20");
        Assert.Equal(6, wins);
        Assert.True(p.Now < 600);
    }
}
