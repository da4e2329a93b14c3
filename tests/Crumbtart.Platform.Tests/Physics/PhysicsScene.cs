using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Tests.Physics;

/// <summary>
/// An engine over a throwaway content folder with two empty scenes, loaded at scene 0, with helpers to build
/// bodies and colliders in code and to run whole fixed steps.
/// </summary>
public sealed class PhysicsScene : IDisposable
{
    public const float FixedStep = 0.02f;
    public const float G = 9.81f;

    private readonly TempFolder _content = new("physics");
    private readonly StepCounter _counter;

    public PhysicsScene(bool strict = true)
    {
        _content.Write("build.yaml",
            "scenes:\n  - { index: 0, name: Empty, file: empty.yaml }\n  - { index: 1, name: Other, file: empty.yaml }\n");
        _content.Write("scenes/empty.yaml", "objects: []\n");
        Engine = new Engine(new EngineOptions { ContentRoot = _content.Root, Strict = strict });
        Engine.Log.AddSink(line => { if (line.Level == LogLevel.Error) Errors.Add(line.Text); });
        Engine.Scenes.Load(0);
        Engine.Step(1 / 60f);
        Scene = Engine.Scenes.Current!;
        _counter = Engine.CreateObject("StepCounter").Add<StepCounter>();
        _counter.Object.SurviveSceneLoads();
    }

    public Engine Engine { get; }
    public Scene Scene { get; private set; }
    public List<string> Errors { get; } = new();
    /// <summary>Fixed steps run since the scene was set up.</summary>
    public int FixedSteps => _counter.Steps;

    internal PhysicsWorld? World => Scene.Physics;

    /// <summary>Runs 1/60 s frames until the given number of further fixed steps has run.</summary>
    public void RunSteps(int steps)
    {
        var target = _counter.Steps + steps;
        while (_counter.Steps < target) Engine.Step(1 / 60f);
    }

    /// <summary>Loads another scene (at the end of the next frame) and makes it the current one here.</summary>
    public void LoadScene(int index)
    {
        Engine.Scenes.Load(index);
        Engine.Step(1 / 60f);
        Scene = Engine.Scenes.Current!;
    }

    public SceneObject Box(string name, Vector2 position, Vector2 size, BodyType? body = null, string tag = "Untagged",
        bool trigger = false, float rotation = 0, float gravity = 1)
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = new Vector3(position, 0);
        o.LocalEulerAngles = new Vector3(0, 0, rotation);
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body is { } type)
        {
            var rb = o.Add<Rigidbody2D>();
            rb.BodyType = type;
            rb.GravityScale = gravity;
        }
        return o;
    }

    public SceneObject Ball(string name, Vector2 position, float radius, string tag = "Untagged", float gravity = 1, float mass = 1)
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = new Vector3(position, 0);
        o.Add<CircleCollider>().Radius = radius;
        var rb = o.Add<Rigidbody2D>();
        rb.GravityScale = gravity;
        rb.Mass = mass;
        return o;
    }

    /// <summary>A wide static floor whose top is at the given height.</summary>
    public SceneObject Floor(float top = -1.5f, string tag = "Floor") => Box("Floor", new Vector2(0, top - 0.5f), new Vector2(20, 1), tag: tag);

    public void Dispose() => _content.Dispose();
}

/// <summary>Counts the fixed steps (its hook runs once per step, before the physics world steps).</summary>
public sealed class StepCounter : Component
{
    public int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
}

/// <summary>Records the trigger and contact hooks an object receives, with the other object and its tag.</summary>
public sealed class ContactRecorder : Component
{
    /// <summary>Each hook with the other object, its tag, and where this object was at that moment.</summary>
    public readonly List<(string Kind, SceneObject Other, string Tag, Vector3 Where)> Events = new();

    private void Record(string kind, SceneObject other) => Events.Add((kind, other, other.Tag, Object.Position));

    protected internal override void OnTriggerEnter(SceneObject other) => Record("enter", other);
    protected internal override void OnTriggerExit(SceneObject other) => Record("exit", other);
    protected internal override void OnContact(SceneObject other) => Record("contact", other);

    public IEnumerable<string> Kinds => Events.Select(e => e.Kind);
}

/// <summary>A contact hook that fails, to check how failures are reported.</summary>
public sealed class FailingContact : Component
{
    protected internal override void OnContact(SceneObject other) => throw new InvalidOperationException("cap jammed");
}
