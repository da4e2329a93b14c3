using Crumbtart.Platform;

namespace Crumbtart.Game.Toolkit.Effects;

/// <summary>Plays a sound the first time its object's body touches something solid (a piece landing in a pot).</summary>
public sealed class LandingSound : GameBehaviour
{
    /// <summary>The object whose audio source plays.</summary>
    public string sound = "";

    /// <summary>Whether it has landed (and played) already.</summary>
    public bool Landed { get; private set; }

    protected override void OnContact(SceneObject other)
    {
        if (Landed) return;
        Landed = true;
        PlaySound(sound);
    }
}
