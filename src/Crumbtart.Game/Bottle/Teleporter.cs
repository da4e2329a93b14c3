using Crumbtart.Platform;

namespace Crumbtart.Game.Bottle;

/// <summary>A portal: a cap that enters the zone comes out at <see cref="target2"/>, as fast as it went in.</summary>
public sealed class Teleporter : Component
{
    public SceneObject? target2;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != BottleCap.CapTag || target2 == null || other.IsDestroying) return;
        other.Position = target2.Position;
    }
}
