using System.Numerics;

namespace Crumbtart.Platform;

/// <summary>
/// An object in a scene: a name, an active flag, a place in the hierarchy, a transform and components.
/// The transform is full 3-D (Euler angles in degrees, applied z, then x, then y) and is drawn with an
/// orthographic camera, so a tilt about x foreshortens and a turn of 180° about y mirrors.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private SceneObject? _parent;
    // Cached matrices. A dirty world matrix means every descendant's is dirty too, so marking stops at
    // the first object already dirty; reading recomputes only what changed since the last read.
    private Matrix4x4 _localMatrix;
    private Matrix4x4 _worldMatrix;
    private Matrix4x4 _worldInverse;
    private bool _localDirty = true;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _invertible;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>Marked to survive scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }
    /// <summary>Destroy was requested; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>True when the object still exists (not destroyed); an object being destroyed this frame still counts.</summary>
    public bool IsAlive => !IsDestroyed;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivity(isActive);
    }

    /// <summary>Sets the flag without running hooks (scene building).</summary>
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    internal void PropagateActivity(bool nowActive)
    {
        foreach (var c in _components.ToArray())
            if (c.Enabled) c.ActivityChanged(nowActive);
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivity(nowActive); // an inactive child keeps its own state
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            LocalChanged();
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value) return;
            _localEuler = value;
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            LocalChanged();
        }
    }

    private void LocalChanged()
    {
        _localDirty = true;
        WorldChanged();
    }

    /// <summary>The world matrix of this object and of everything under it must be worked out again.</summary>
    private void WorldChanged()
    {
        if (_worldDirty) return;   // its descendants are dirty already
        _worldDirty = true;
        _inverseDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].WorldChanged();
    }

    /// <summary>
    /// Local-to-parent matrix. A depth scale of 0 (a scale written as (a, b)) is drawn as 1: depth never
    /// shows in an orthographic view, and it keeps the matrix invertible for picking and re-parenting.
    /// </summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localDirty) return _localMatrix;
            var s = _localScale;
            if (s.Z == 0) s.Z = 1;
            _localMatrix = Matrix4x4.CreateScale(s) * RotationMatrix(_localEuler) * Matrix4x4.CreateTranslation(_localPosition);
            _localDirty = false;
            return _localMatrix;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix), kept until the object or an ancestor changes.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_worldDirty) return _worldMatrix;
            _worldMatrix = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
            _worldDirty = false;
            return _worldMatrix;
        }
    }

    /// <summary>World-to-local matrix; false when the world matrix cannot be inverted (a zero scale).</summary>
    public bool TryGetWorldInverse(out Matrix4x4 inverse)
    {
        var world = WorldMatrix;
        if (_inverseDirty)
        {
            _invertible = Matrix4x4.Invert(world, out _worldInverse);
            _inverseDirty = false;
        }
        inverse = _worldInverse;
        return _invertible;
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = _parent.TryGetWorldInverse(out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>World Euler angles: the sum of the chain's local angles (exact for turns about one axis).</summary>
    public Vector3 EulerAngles
    {
        get => _parent == null ? _localEuler : _localEuler + _parent.EulerAngles;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    /// <summary>World scale along the object's own axes (ignores skew).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public static Matrix4x4 RotationMatrix(Vector3 eulerDegrees)
    {
        const float d2r = MathF.PI / 180f;
        return Matrix4x4.CreateRotationZ(eulerDegrees.Z * d2r)
             * Matrix4x4.CreateRotationX(eulerDegrees.X * d2r)
             * Matrix4x4.CreateRotationY(eulerDegrees.Y * d2r);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the object under a new parent (null: the scene root).</summary>
    /// <param name="keepWorldPose">Keep the world position, rotation and scale (true) or the local values (false).</param>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        var wasActive = ActiveInHierarchy;
        var worldPos = Position;
        var worldEuler = EulerAngles;
        var worldScale = LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        WorldChanged();
        if (parent != null)
        {
            parent._children.Add(this);
            if (Scene != parent.Scene) MoveToScene(parent.Scene);
        }
        else Scene?.AddRoot(this);

        if (keepWorldPose)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivity(isActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene?.Roots.IndexOf(this) ?? 0;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a direct or nested child by name, or by a '/'-separated path of names.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? cur = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                cur = cur?._children.FirstOrDefault(c => c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.Name == nameOrPath) return c;
            var deep = c.FindChild(nameOrPath);
            if (deep != null) return deep;
        }
        return null;
    }

    internal void AddChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
        child.WorldChanged();
    }

    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);

    internal void DetachRaw()
    {
        _parent = null;
        WorldChanged();
    }

    /// <summary>Marks the object (and so its children) to survive scene loads.</summary>
    public void SurviveSceneLoads()
    {
        var root = this;
        while (root._parent != null) root = root._parent;
        root.SurvivesSceneLoad = true;
        Engine.Scenes.MoveToPersistent(root);
    }

    // ---------------------------------------------------------------- components

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    public T GetRequired<T>() where T : class =>
        Get<T>() ?? throw new MissingReferenceException($"'{Name}' has no {typeof(T).Name}");

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) yield return t;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Attaches a new component; its created and enabled hooks run at once when the object is active.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        AttachRaw(component);
        Engine.ComponentAttached(component);
        return component;
    }

    internal void AttachRaw(Component component)
    {
        if (component.Object != null && component.Object != this)
            throw new InvalidOperationException("A component belongs to one object");
        component.Object = this;
        _components.Add(component);
    }

    internal void DetachComponentRaw(Component component) => _components.Remove(component);

    /// <summary>Removes a component at the end of the frame (it stops receiving hooks at once).</summary>
    public void Remove(Component component) => Engine.RemoveComponent(component);

    public void Remove<T>() where T : Component
    {
        var c = Get<T>();
        if (c != null) Remove(c);
    }

    // ---------------------------------------------------------------- convenience

    public Rendering.SpriteRenderer? Renderer => Get<Rendering.SpriteRenderer>();
    public Audio.AudioSource? Audio => Get<Audio.AudioSource>();

    public override string ToString() => Scene != null ? $"{Scene.Name}/{Path}" : Path;

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var o in DepthFirst(_children)) yield return o;
    }

    /// <summary>
    /// The objects of a list and all their descendants, depth first, with one iterator for the whole walk
    /// (not one per object). Lists may change while the walk runs: it reads them by index.
    /// </summary>
    internal static IEnumerable<SceneObject> DepthFirst(IReadOnlyList<SceneObject> roots)
    {
        var stack = new Stack<(IReadOnlyList<SceneObject> List, int Index)>();
        var list = roots;
        var index = 0;
        while (true)
        {
            if (index < list.Count)
            {
                var o = list[index++];
                yield return o;
                if (o._children.Count > 0)
                {
                    stack.Push((list, index));
                    list = o._children;
                    index = 0;
                }
            }
            else if (stack.Count > 0) (list, index) = stack.Pop();
            else yield break;
        }
    }
}

/// <summary>A named object, component, resource or binding is missing.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException(string message) : base(message) { }
}
