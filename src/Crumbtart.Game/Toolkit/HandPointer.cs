using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// Hiding and showing a hand pointer: its sprite goes off and its tweens pause by id, or the other way
/// round. Scene controllers and the drag extras share this, so a hand always comes back the way it went.
/// </summary>
public static class HandPointer
{
    public static void Hide(Component caller, string hand, string[] tweenIds)
    {
        foreach (var id in tweenIds) caller.Engine.Tweens.Pause(id);
        caller.FindRequired(hand).GetRequired<SpriteRenderer>().Enabled = false;
    }

    public static void Show(Component caller, string hand, string[] tweenIds)
    {
        foreach (var id in tweenIds) caller.Engine.Tweens.Play(id);
        caller.FindRequired(hand).GetRequired<SpriteRenderer>().Enabled = true;
    }
}
