using Crumbtart.Platform;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// Keeps the bottle game's tune playing from level to level: the first holder survives scene loads and
/// a later one (the next level's) removes itself at once.
/// </summary>
public sealed class BottleMusic : Component
{
    protected override void OnCreated()
    {
        foreach (var root in Engine.Scenes.Persistent.RootObjects)
        {
            if (root != Object && root.Name == Object.Name && !root.IsDestroyed && !root.IsDestroying && root.Has<BottleMusic>())
            {
                Engine.DestroyImmediate(Object);
                return;
            }
        }
        Object.SurviveSceneLoads();
    }
}

/// <summary>The credits: a way back to the bottle game's start screen.</summary>
public sealed class BottleCredits_Script : Toolkit.GameBehaviour
{
    public void back_btn() => LoadScene(Bottle_GameManager.StartScreenName);
}
