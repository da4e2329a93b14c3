namespace Crumbtart.Platform;

/// <summary>A loaded scene: its root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex, string? file)
    {
        Name = name;
        BuildIndex = buildIndex;
        File = file;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string? File { get; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// <summary>Sprites the scene file names for preparing ahead (its code shows them by name at run time).</summary>
    public IReadOnlyList<Content.Sprite> Preload { get; internal set; } = Array.Empty<Content.Sprite>();
    /// <summary>The physics world of this scene, created on first use.</summary>
    internal Physics.PhysicsWorld? Physics;

    internal void AddRoot(SceneObject obj)
    {
        if (!Roots.Contains(obj)) Roots.Add(obj);
        obj.Scene = this;
    }

    internal void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    /// <summary>Every object of the scene in hierarchy order (depth first).</summary>
    public IEnumerable<SceneObject> AllObjects() => SceneObject.DepthFirst(Roots.ToArray());

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
