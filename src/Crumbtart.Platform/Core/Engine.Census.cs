using Crumbtart.Platform.Particles;

namespace Crumbtart.Platform;

/// <summary>What tests and soak runs count: particle plays when asked to record them, and the live things of the engine.</summary>
public sealed partial class Engine
{
    /// <summary>When set, every particle emitter play is recorded (tests and the headless host).</summary>
    public bool RecordParticlePlays { get; set; }
    public readonly List<(double Time, string ObjectName)> ParticlesPlayed = new();

    internal void RecordParticlePlay(ParticleEmitter e)
    {
        if (RecordParticlePlays) ParticlesPlayed.Add((Time.Now, e.Object.Name));
    }

    public int ParticleEmitterCount => ParticleSystemUpdate.Count(this);

    /// <summary>Counts of live things, for soak tests: objects, components, tweens, sequences, timers.</summary>
    public (int Objects, int Components, int Tweens, int Sequences, int Timers) Census()
    {
        var objects = 0;
        var components = 0;
        foreach (var o in AllObjects())
        {
            objects++;
            components += o.Components.Count;
        }
        return (objects, components, Tweens.Count, Sequences.Count, Timers.Count);
    }
}
