using System.Numerics;
using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Physics;

public enum BodyType : byte { Dynamic, Kinematic, Static }

/// <summary>A 2-D rigid body on its object. The object's colliders become the body's shapes.</summary>
public sealed partial class Rigidbody2D : Component, IConfigurable
{
    public BodyType BodyType = BodyType.Dynamic;
    /// <summary>Multiplies the world's gravity; 0 switches gravity off for this body.</summary>
    public float GravityScale = 1f;
    public float Mass = 1f;
    public float LinearDamping;
    public float AngularDamping = 0.05f;
    public bool FreezePositionX;
    public bool FreezePositionY;
    public bool FreezeRotation;

    public void Configure(ComponentConfig c)
    {
        BodyType = c.Enum("type", BodyType.Dynamic);
        GravityScale = c.Float("gravity", 1f);
        Mass = c.Float("mass", 1f);
        LinearDamping = c.Float("damping", 0f);
        AngularDamping = c.Float("angularDamping", 0.05f);
        FreezePositionX = c.Bool("freezeX", false);
        FreezePositionY = c.Bool("freezeY", false);
        FreezeRotation = c.Bool("freezeRotation", false);
        if (c.Has("constraints")) Constraints = (BodyConstraints)c.Int("constraints", 0);
    }

    /// <summary>Switches gravity on or off (scale 1 or 0).</summary>
    public bool UseGravity
    {
        get => GravityScale != 0;
        set => GravityScale = value ? (GravityScale == 0 ? 1 : GravityScale) : 0;
    }
}
