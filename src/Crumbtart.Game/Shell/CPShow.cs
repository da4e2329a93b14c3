using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;

namespace Crumbtart.Game.Shell;

/// <summary>
/// Shows a cross-promotion object only on every <see cref="interval"/>-th enabling, counted over every
/// CPShow of the game since launch (the count is <c>counter</c> of <see cref="ShowManager"/>).
/// </summary>
public sealed class CPShow : GameBehaviour
{
    public SceneObject cPObject;
    /// <summary>At least 1: show on every interval-th enabling.</summary>
    public int interval = 1;

    protected override void OnEnabled()
    {
        var shows = ShowManager.Instance;
        shows.counter++;
        if (shows.counter % Math.Max(1, interval) != 0)
        {
            cPObject.SetActive(false);
            return;
        }
        shows.counter = 0;
        cPObject.SetActive(true);
    }
}
