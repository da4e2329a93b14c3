/*
 * Builds small scenes from YAML text and runs them on a headless host, so toolbox tests need not
 * depend on the game's real scenes. The constructor resets process state, copies the links,
 * materials and particle presets into the temporary folder, writes the scenes and creates the host
 * over them. Sprites and sounds come from SharedLibraries, built on the real content folder. Call
 * Start before using the lookup helpers, then advance time with RunUntil or through Host, and
 * dispose at the end.
 */
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>
/// Scenes written by the test in a throwaway content folder, over the game's own sprites, sounds,
/// particle presets, materials and links, on the headless host. Scene 0 starts; more scenes get
/// build indices 1, 2, ...
/// </summary>
public sealed class ToolboxScene : TempFolder
{
    /// <summary>A toolbox and one object of each kind its operations reach.</summary>
    public const string Props = """
        - name: Toolbox
          components: [ Helper ]
        - name: Hum
          audio: { clip: hum, loop: true }
        - name: Chime
          audio: { clip: ding }
        - name: Sparkles
          particles: { rate: 20 }
        - name: Card
          position: [1, 1]
          scale: [1.6, 0.7]
          sprite: { name: Sandbox/red_square, order: 3, color: "#FF8040CC" }
          collider: auto
        - name: Badge
          position: [-1.5, -2]
          sprite: { name: Sandbox/green_square, order: 4 }
        - name: Caption
          position: [0, -3.5]
          text: { text: "Hello", size: 0.4 }
        - name: Holder
          position: [-1, 2]
          rotation: 30
          scale: [2, 2]
          children:
            - { name: Spark_Point, position: [0.5, -0.25] }
        - name: Sleeping
          active: false
          sprite: Sandbox/blue_square
        """;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// Each string in scenesObjects is the object list of one scene, and its position gives the
    /// build index. With no strings, scene 0 is made from Props.
    /// </summary>
    public ToolboxScene(bool strict = true, params string[] scenesObjects) : base("toolbox")
    {
        // Comes before the host is created, because static state such as Helper.Instance outlives
        // a single test.
        GameWorld.ResetProcessState();
        var content = ContentLocator.Find();
        foreach (var file in new[] { "links.yaml", "materials.yaml" }) File.Copy(Path.Combine(content, file), PathOf(file));
        CopyTree(Path.Combine(content, "particles"), "particles");
        if (scenesObjects.Length == 0) scenesObjects = new[] { Props };
        // Every line of the list is indented by two spaces to sit under the objects key, so
        // callers write their objects from column zero.
        WriteScenes(scenesObjects.Select(objects =>
            "camera: { size: 5 }\nobjects:\n" + string.Join('\n', objects.Split('\n').Select(l => "  " + l)) + "\n").ToList());
        Host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Root,
            Strict = strict,
            Sprites = SharedLibraries.Sprites(content),
            Sounds = SharedLibraries.Sounds(content),
            ComponentAssemblies = new[] { GameAssembly.Assembly },
        });
    }

    /// <summary>
    /// Lets a caller pass scene texts alone, with strict mode on.
    /// </summary>
    public ToolboxScene(params string[] scenesObjects) : this(true, scenesObjects) { }

    /// <summary>
    /// Returns the scene itself so that construction and start can be chained in one expression.
    /// </summary>
    public ToolboxScene Start(int buildIndex = 0)
    {
        Host.Start(buildIndex);
        return this;
    }

    public SceneObject Find(string name) => Host.Find(name);
    /// <summary>
    /// Looked up on each access and not cached, so after a scene change it gives the toolbox of the
    /// scene now loaded.
    /// </summary>
    public Helper Toolbox => Find("Toolbox").GetRequired<Helper>();
    public AudioSource Audio(string name) => Find(name).GetRequired<AudioSource>();
    public ParticleEmitter Emitter(string name) => Find(name).GetRequired<ParticleEmitter>();
    public SpriteRenderer Sprite(string name) => Find(name).GetRequired<SpriteRenderer>();
    public BoxCollider Box(string name) => Find(name).GetRequired<BoxCollider>();

    /// <summary>Runs frames until the clock has reached the time.</summary>
    public void RunUntil(double time)
    {
        while (Host.Now < time - 1e-6) Host.Frame();
    }

    /// <summary>
    /// The host goes first, since its content root is the folder that the base class owns.
    /// </summary>
    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
