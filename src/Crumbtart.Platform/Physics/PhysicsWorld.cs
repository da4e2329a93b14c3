namespace Crumbtart.Platform.Physics;

/// <summary>
/// The physics world of a scene. Bodies and colliders register here; the engine steps every world at the
/// fixed step and reports trigger and contact callbacks with the other object.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Steps the physics of the loaded scenes by one fixed step.</summary>
    internal static void StepAll(Engine engine, float dt) => StepAllImpl(engine, dt);

    /// <summary>Drops the world of a scene that is unloaded.</summary>
    internal static void Discard(Scene scene)
    {
        scene.Physics?.Dispose();
        scene.Physics = null;
    }

    /// <summary>A collider was enabled, disabled or removed; its fixture must follow.</summary>
    internal static void ColliderChanged(Collider collider) => ColliderChangedImpl(collider);

    static partial void StepAllImplCore(Engine engine, float dt);
    static partial void ColliderChangedCore(Collider collider);
    partial void DisposeCore();

    private static void StepAllImpl(Engine engine, float dt) => StepAllImplCore(engine, dt);
    private static void ColliderChangedImpl(Collider collider) => ColliderChangedCore(collider);
    internal void Dispose() => DisposeCore();
}
