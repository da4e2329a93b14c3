/*
 * Simulates 2D particles on the CPU and turns them into draw items. Configure builds an emitter's
 * settings from a cached YAML preset overlaid with the component's own keys, and attaching the
 * component registers it with its engine. Play sizes the particle arrays and starts emission;
 * ParticleSystemUpdate.Update then steps active emitters by the frame's delta, and AppendDrawItems
 * reads the same arrays to produce one item per live particle. Speed, life, size and start colour
 * are fixed at spawn, while gravity, drag, end size and end colour are read from the settings as
 * the particle lives.
 */
using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Particles;

public enum EmitterShape : byte { Point, Box, Circle }

/// <summary>The look and motion of an emitter; shared presets live in content/particles/*.yaml.</summary>
public sealed class ParticleSettings
{
    /// <summary>
    /// Seconds of emission after Play; it only ends emission when Looping is false.
    /// </summary>
    public float Duration = 1f;
    public bool Looping = true;
    public float Rate = 20f;
    /// <summary>
    /// Particles spawned at once by Play, cut off at MaxParticles: a burst of 300 with a limit of
    /// 200 shows 200.
    /// </summary>
    public int Burst;
    public int MaxParticles = 200;
    /// <summary>
    /// X is the lower and Y the upper end of a random range in seconds, drawn once per particle;
    /// Speed, Size and RotationSpeed work the same way.
    /// </summary>
    public Vector2 Lifetime = new(0.8f, 1.2f);
    public Vector2 Speed = new(1f, 2f);
    /// <summary>Direction of travel in degrees (0 = right, 90 = up).</summary>
    public float Angle = 90f;
    /// <summary>
    /// Full width of the cone in degrees, centred on Angle: 30 means up to 15 to either side.
    /// </summary>
    public float Spread = 30f;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity;
    public float Drag;
    public Vector2 Size = new(0.1f, 0.2f);
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSize = 1f;
    public Vector2 RotationSpeed = Vector2.Zero;
    public bool RandomRotation;
    public Color StartColor = Color.White;
    /// <summary>
    /// Null fades each particle to a transparent version of its own colour.
    /// </summary>
    public Color? EndColor;
    /// <summary>When set, each particle picks one of these as its colour (confetti).</summary>
    public Color[]? Colors;
    public EmitterShape Shape;
    public Vector2 Area = new(0.5f, 0.5f);
    public float Radius = 0.25f;
    /// <summary>Fraction of the lifetime spent fading in.</summary>
    public float FadeIn = 0.1f;

    /// <summary>
    /// The copy is shallow, so the clone shares the Colors array with its source. Assign a new
    /// array, as Read does, rather than editing elements, or a cached preset changes with it.
    /// </summary>
    public ParticleSettings Clone() => (ParticleSettings)MemberwiseClone();

    /// <summary>
    /// Must match the keys Read looks up: Configure forwards only these names from a component, and
    /// preset loading rejects names that are not here. A new setting needs an entry in both places.
    /// </summary>
    internal static readonly string[] Keys =
    {
        "duration", "looping", "rate", "burst", "maxParticles", "lifetime", "speed", "angle", "spread", "gravity", "drag",
        "size", "endSize", "rotationSpeed", "randomRotation", "color", "endColor", "colors", "shape", "area", "radius", "fadeIn",
    };

    /// <summary>Values out of the ranges an emitter can play sensibly (a preset that would show nothing, or flood the screen).</summary>
    public IEnumerable<(string Key, string Problem)> RangeProblems()
    {
        static bool Ok(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;
        // Both ends must lie within the bounds and be in order; equal ends pass and give a fixed
        // value.
        static bool OkRange(Vector2 r, float min, float max) => Ok(r.X, min, max) && Ok(r.Y, min, max) && r.X <= r.Y;
        if (!Ok(Duration, 0.01f, 600)) yield return ("duration", $"duration {Duration} is outside 0.01..600 s");
        if (!Ok(Rate, 0, 1000)) yield return ("rate", $"rate {Rate} is outside 0..1000 a second");
        if (Burst is < 0 or > 5000) yield return ("burst", $"burst {Burst} is outside 0..5000");
        if (!OkRange(Lifetime, 0.01f, 60)) yield return ("lifetime", $"lifetime [{Lifetime.X}, {Lifetime.Y}] is not a range within 0.01..60 s");
        if (!OkRange(Speed, -100, 100)) yield return ("speed", $"speed [{Speed.X}, {Speed.Y}] is not a range within -100..100");
        if (!OkRange(Size, 0.001f, 20)) yield return ("size", $"size [{Size.X}, {Size.Y}] is not a range within 0.001..20");
        if (!OkRange(RotationSpeed, -3600, 3600)) yield return ("rotationSpeed", $"rotationSpeed [{RotationSpeed.X}, {RotationSpeed.Y}] is not a range within -3600..3600");
        if (!Ok(Spread, 0, 360)) yield return ("spread", $"spread {Spread} is outside 0..360 degrees");
        if (!Ok(Angle, -360, 360)) yield return ("angle", $"angle {Angle} is outside -360..360 degrees");
        if (!Ok(Gravity, -100, 100)) yield return ("gravity", $"gravity {Gravity} is outside -100..100");
        if (!Ok(Drag, 0, 100)) yield return ("drag", $"drag {Drag} is outside 0..100");
        if (!Ok(EndSize, 0, 20)) yield return ("endSize", $"endSize {EndSize} is outside 0..20");
        if (!Ok(FadeIn, 0, 1)) yield return ("fadeIn", $"fadeIn {FadeIn} is outside 0..1 (a share of the lifetime)");
        if (!Ok(Radius, 0, 50)) yield return ("radius", $"radius {Radius} is outside 0..50");
        if (!Ok(Area.X, 0, 100) || !Ok(Area.Y, 0, 100)) yield return ("area", $"area [{Area.X}, {Area.Y}] is outside 0..100");
        // A zero rate is valid alongside a burst, and a zero burst alongside a rate; only both at
        // zero is a problem.
        if (Rate == 0 && Burst == 0) yield return ("rate", "neither rate nor burst: the emitter never shows a particle");
    }

    /// <summary>Reads the keys present in a mapping over the current values.</summary>
    internal void Read(string file, YamlMappingNode node)
    {
        // A missing key gives null and keeps the current value, which lets the same method read a
        // preset over the defaults and a component's overrides over a cloned preset.
        Duration = Yaml.Float(file, node, "duration") ?? Duration;
        Looping = Yaml.Bool(file, node, "looping") ?? Looping;
        Rate = Yaml.Float(file, node, "rate") ?? Rate;
        Burst = Yaml.Int(file, node, "burst") ?? Burst;
        // Clamped here instead of being reported by RangeProblems, so 0 becomes 1 and 9000 becomes
        // 5000. Ensure uses the result as the array length.
        MaxParticles = Math.Clamp(Yaml.Int(file, node, "maxParticles") ?? MaxParticles, 1, 5000);
        Lifetime = Range(file, node, "lifetime") ?? Lifetime;
        Speed = Range(file, node, "speed") ?? Speed;
        Angle = Yaml.Float(file, node, "angle") ?? Angle;
        Spread = Yaml.Float(file, node, "spread") ?? Spread;
        Gravity = Yaml.Float(file, node, "gravity") ?? Gravity;
        Drag = Yaml.Float(file, node, "drag") ?? Drag;
        Size = Range(file, node, "size") ?? Size;
        EndSize = Yaml.Float(file, node, "endSize") ?? EndSize;
        RotationSpeed = Range(file, node, "rotationSpeed") ?? RotationSpeed;
        RandomRotation = Yaml.Bool(file, node, "randomRotation") ?? RandomRotation;
        FadeIn = Yaml.Float(file, node, "fadeIn") ?? FadeIn;
        if (Yaml.String(node, "color") is { } c) StartColor = ParseColor(file, node, c);
        if (Yaml.String(node, "endColor") is { } ec) EndColor = ParseColor(file, node, ec);
        if (Yaml.Child(node, "colors") is YamlSequenceNode cs)
            Colors = cs.Children.Select(n => ParseColor(file, node, ((YamlScalarNode)n).Value ?? "")).ToArray();
        if (Yaml.String(node, "shape") is { } sh)
        {
            if (!Enum.TryParse(sh, true, out Shape)) throw new ContentException(file, Yaml.Line(node), $"shape is point, box or circle, not '{sh}'");
        }
        if (Yaml.Child(node, "area") is { } area) { var v = Yaml.Vector(file, area); Area = new Vector2(v.X, v.Y); }
        Radius = Yaml.Float(file, node, "radius") ?? Radius;
    }

    private static Color ParseColor(string file, YamlNode at, string text) =>
        Color.TryParse(text, out var c) ? c : throw new ContentException(file, Yaml.Line(at), $"'{text}' is not a colour");

    private static Vector2? Range(string file, YamlMappingNode node, string key)
    {
        var n = Yaml.Child(node, key);
        if (n == null) return null;
        // A single number stands for both ends, so "speed: 2" reads as [2, 2] and every particle
        // gets the same value.
        if (n is YamlScalarNode s) { var v = Yaml.ParseFloat(file, s); return new Vector2(v, v); }
        var vec = Yaml.Vector(file, n);
        return new Vector2(vec.X, vec.Y);
    }
}

/// <summary>A particle emitter. Particles are simulated here in world space; backends only draw them.</summary>
public sealed class ParticleEmitter : Component, IConfigurable, IEngineListener
{
    public ParticleSettings Settings = new();
    /// <summary>Texture and tint of the particles. Null draws nothing.</summary>
    public Material? Material;
    public int SortingOrder;
    public bool PlayOnCreate;
    public string? PresetName;

    /// <summary>
    /// Parallel arrays, one slot per particle, all null until the first Play. Slots 0 to _count - 1
    /// are live; anything beyond is stale data. A particle's index changes when another dies, so it
    /// must not be kept as an identity.
    /// </summary>
    [NoCopy] private Vector2[]? _pos;
    [NoCopy] private Vector2[]? _vel;
    [NoCopy] private float[]? _age;
    [NoCopy] private float[]? _life;
    [NoCopy] private float[]? _size;
    [NoCopy] private float[]? _rot;
    [NoCopy] private float[]? _spin;
    [NoCopy] private Color[]? _color;
    [NoCopy] private int _count;
    [NoCopy] private bool _emitting;
    [NoCopy] private float _time;
    /// <summary>
    /// Fraction of a particle owed by the rate, carried from one step to the next.
    /// </summary>
    [NoCopy] private float _emitDebt;

    string? IConfigurable.ShorthandKey => "preset";

    public void Configure(ComponentConfig c)
    {
        // The preset goes in first and the component's own keys are read over it last, so they
        // win. With an unknown preset the problem is reported and the overrides apply to the
        // settings already there.
        PresetName = c.String("preset");
        if (PresetName != null)
        {
            var preset = ParticlePresets.Get(c.Engine, PresetName);
            if (preset == null) c.Problem(c.Raw("preset")!, $"no particle preset named '{PresetName}' (content/particles/{PresetName}.yaml)");
            else Settings = preset.Clone();
        }
        if (c.Raw("material") is YamlScalarNode) Material = c.Material("material");
        SortingOrder = c.Int("order", 0);
        PlayOnCreate = c.Bool("playOnCreate", false);
        var overrides = new YamlMappingNode();
        foreach (var key in ParticleSettings.Keys)
            if (c.Raw(key) is { } n) overrides.Add(key, n);
        Settings.Read(c.File, overrides);
    }

    void IEngineListener.Attached(Engine engine) => ParticleSystemUpdate.Register(engine, this);
    void IEngineListener.Detached(Engine engine) => ParticleSystemUpdate.Unregister(engine, this);

    protected internal override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    public bool IsEmitting => _emitting;
    /// <summary>True while emitting or while any particle is still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Assigns a material by resource name; a name that is not a material sets no material.</summary>
    public void SetMaterial(string resourceName) => Material = Engine.Resources.LoadMaterial(resourceName, this);

    public void Play()
    {
        // Must precede the burst, because Spawn does nothing while the arrays are null.
        Ensure();
        Engine.RecordParticlePlay(this);
        // A repeated Play while emitting is still recorded, but restarts neither the clock nor the
        // burst. After Stop it does both, and particles still alive stay unless the limit changed.
        if (_emitting) return;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
        for (var i = 0; i < Settings.Burst; i++) Spawn();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        _emitting = false;
        _count = 0;
    }

    /// <summary>
    /// Emission is switched off too, so enabling the component again shows nothing until Play is
    /// called.
    /// </summary>
    protected internal override void OnDisabled() => Clear();

    private void Ensure()
    {
        var n = Settings.MaxParticles;
        // Arrays of the right length are kept along with their live particles; a changed
        // MaxParticles replaces them and drops every particle. Spawn checks the setting rather
        // than the array length, so the two have to agree.
        if (_pos != null && _pos.Length == n) return;
        _pos = new Vector2[n];
        _vel = new Vector2[n];
        _age = new float[n];
        _life = new float[n];
        _size = new float[n];
        _rot = new float[n];
        _spin = new float[n];
        _color = new Color[n];
        _count = 0;
    }

    private void Spawn()
    {
        if (_count >= Settings.MaxParticles || _pos == null) return;
        var s = Settings;
        var r = Engine.Random;
        var origin3 = Object.Position;
        var origin = new Vector2(origin3.X, origin3.Y);
        // The square root in the circle case spreads points evenly over the disc: a random 0.25
        // lands at half the radius, and the inner half holds a quarter of the area. Without it
        // they would crowd the centre.
        var offset = s.Shape switch
        {
            EmitterShape.Box => new Vector2(r.Range(-0.5f, 0.5f) * s.Area.X, r.Range(-0.5f, 0.5f) * s.Area.Y),
            EmitterShape.Circle => Circle(r.Range(0f, MathF.Tau), MathF.Sqrt(r.Value) * s.Radius),
            _ => Vector2.Zero,
        };
        // The object's turn about z is added, so a rotated emitter sprays in its own direction.
        // Angle 90 and Spread 30 on an unrotated object give 75 to 105 degrees.
        var angle = (s.Angle + Object.EulerAngles.Z + r.Range(-s.Spread / 2, s.Spread / 2)) * MathF.PI / 180f;
        var speed = r.Range(s.Speed.X, s.Speed.Y);
        var scale = Object.LossyScale;
        // Claims the slot after the last live one. Each array has to be written below, since the
        // slot may hold values of a dead particle.
        var i = _count++;
        _pos![i] = origin + offset * new Vector2(scale.X, scale.Y);
        _vel![i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        _age![i] = 0;
        // The floor keeps life above zero, as AppendDrawItems divides age by it.
        _life![i] = Math.Max(0.01f, r.Range(s.Lifetime.X, s.Lifetime.Y));
        _size![i] = r.Range(s.Size.X, s.Size.Y);
        _rot![i] = s.RandomRotation ? r.Range(0f, 360f) : 0;
        _spin![i] = r.Range(s.RotationSpeed.X, s.RotationSpeed.Y);
        _color![i] = s.Colors is { Length: > 0 } cs ? cs[r.Range(0, cs.Length)] : s.StartColor;
    }

    private static Vector2 Circle(float a, float d) => new(MathF.Cos(a) * d, MathF.Sin(a) * d);

    internal void Simulate(float dt)
    {
        if (_pos == null) return;
        var s = Settings;
        if (_emitting)
        {
            _time += dt;
            _emitDebt += s.Rate * dt;
            // Whole particles are paid out and the rest carried over: at rate 20 and steps of
            // 0.016 s the debt grows by 0.32, so the fourth step spawns one and keeps 0.28. Debt
            // is also spent when the emitter is full, so no backlog bursts out once there is room.
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Spawn();
            }
            // Checked after emitting, so the step that reaches Duration still spawns its share.
            if (!s.Looping && _time >= s.Duration) _emitting = false;
        }
        var g = new Vector2(0, -s.Gravity);
        // The floor at zero stops strong drag from reversing the motion: drag 100 with a 0.02 s
        // step would otherwise give a factor of -1.
        var drag = Math.Max(0, 1 - s.Drag * dt);
        for (var i = 0; i < _count;)
        {
            _age![i] += dt;
            if (_age[i] >= _life![i])
            {
                // Fills the gap with the last live particle, which avoids shifting the arrays. The
                // index stays put, because the particle moved in has not been stepped yet: with
                // five alive and slot 1 dying, slot 4 moves to 1 and is handled next.
                var last = --_count;
                _pos![i] = _pos[last];
                _vel![i] = _vel[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                _size![i] = _size[last];
                _rot![i] = _rot[last];
                _spin![i] = _spin[last];
                _color![i] = _color[last];
                continue;
            }
            // Velocity is updated before position, so the move below already uses this step's
            // gravity and drag.
            _vel![i] = (_vel[i] + g * dt) * drag;
            _pos![i] += _vel[i] * dt;
            _rot![i] += _spin![i] * dt;
            i++;
        }
    }

    internal void AppendDrawItems(List<DrawItem> list, ref int index)
    {
        if (_count == 0 || Material == null) return;
        var s = Settings;
        var tint = Material.Tint;
        var sprite = Material.Texture;
        // Size is the drawn width and the height follows the sprite: one 2 wide and 1 high gives
        // 0.5. The lower bound avoids dividing by a zero width.
        var aspect = sprite.Height / Math.Max(0.0001f, sprite.Width);
        for (var i = 0; i < _count; i++)
        {
            // Stays below 1, since Simulate removes a particle once its age reaches its life.
            var t = _age![i] / _life![i];
            // Goes linearly from 1 to EndSize: with EndSize 0.5, half way through life the factor
            // is 0.75.
            var size = _size![i] * (1 + (s.EndSize - 1) * t);
            var start = _color![i];
            var end = s.EndColor ?? start.WithAlpha(0);
            var col = Color.Lerp(start, end, t);
            // Scales the alpha already faded by the lerp: with FadeIn 0.1, a particle at 0.05 of
            // its life has half of it.
            if (s.FadeIn > 0 && t < s.FadeIn) col = col.WithAlpha(col.A * (t / s.FadeIn));
            // Applied left to right: centre the unit square on the origin, scale, turn, then move
            // into place. Turning before centring would swing the particle round its corner.
            var m = Matrix4x4.CreateTranslation(-0.5f, -0.5f, 0)
                    * Matrix4x4.CreateScale(size, size * aspect, 1)
                    * Matrix4x4.CreateRotationZ(_rot![i] * MathF.PI / 180f)
                    * Matrix4x4.CreateTranslation(_pos![i].X, _pos[i].Y, 0);
            list.Add(new DrawItem
            {
                Kind = DrawKind.Particle,
                Sprite = sprite,
                Transform = m,
                Color = col * tint,
                SortingOrder = SortingOrder,
                HierarchyIndex = index++,
                Size = new Vector2(size, size * aspect),
            });
        }
    }
}

/// <summary>Steps every live emitter once per frame.</summary>
internal static class ParticleSystemUpdate
{
    /// <summary>
    /// Keyed weakly by engine, so the table does not keep an engine alive, even when its emitters
    /// refer back to it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<ParticleEmitter>> Emitters = new();

    public static void Register(Engine engine, ParticleEmitter e) => Emitters.GetOrCreateValue(engine).Add(e);
    public static void Unregister(Engine engine, ParticleEmitter e)
    {
        if (Emitters.TryGetValue(engine, out var l)) l.Remove(e);
    }

    public static int Count(Engine engine) => Emitters.TryGetValue(engine, out var l) ? l.Count : 0;

    public static void Update(Engine engine)
    {
        if (!Emitters.TryGetValue(engine, out var list)) return;
        var dt = engine.Time.Delta;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.IsActiveAndEnabled) e.Simulate(dt);
        }
    }
}

/// <summary>Particle presets by name from content/particles.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// A null value records a name known to be missing, so the disk is not checked again for it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Dictionary<string, ParticleSettings?>> Cache = new();

    /// <summary>
    /// Returns the cached instance itself, shared by callers; clone it before changing anything, as
    /// Configure does. Null means no such preset, while a malformed one throws and is not cached,
    /// so the next call reads the file again.
    /// </summary>
    public static ParticleSettings? Get(Engine engine, string name)
    {
        var cache = Cache.GetOrCreateValue(engine);
        if (cache.TryGetValue(name, out var s)) return s;
        var path = Path.Combine(engine.ContentRoot, "particles", name + ".yaml");
        if (name.Contains("..") || !File.Exists(path)) { cache[name] = null; return null; }
        var node = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "a particle preset is a mapping");
        s = new ParticleSettings();
        s.Read(path, node);
        foreach (var k in node.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value!;
            // "notes" is accepted but not read, leaving room for remarks in a preset.
            if (!ParticleSettings.Keys.Contains(key) && key != "notes") throw new ContentException(path, Yaml.Line(k), $"unknown particle setting '{key}'");
        }
        // Throws on the first problem found, pointing at the line of the offending key.
        foreach (var (key, problem) in s.RangeProblems())
            throw new ContentException(path, Yaml.Child(node, key) is { } at ? Yaml.Line(at) : 0, problem);
        cache[name] = s;
        return s;
    }
}
