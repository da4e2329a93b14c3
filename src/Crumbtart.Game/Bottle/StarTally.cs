using Crumbtart.Platform;

namespace Crumbtart.Game.Bottle;

/// <summary>The stars at the top of a level: child "Got1".."Got3" shows once that many stars are collected.</summary>
public sealed class StarTally : Component
{
    private int _shown = -1;

    protected override void OnFrame()
    {
        var stars = Bottle_GameManager.instance?.starsCollect ?? 0;
        if (stars == _shown) return;
        _shown = stars;
        for (var i = 1; i <= 3; i++)
            Object.FindChild("Got" + i)?.SetActive(i <= stars);
    }
}
