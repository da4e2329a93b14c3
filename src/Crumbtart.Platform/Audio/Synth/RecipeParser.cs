/*
 * Turns the YAML text of one recipe into a SoundRecipe by walking its node tree a single time.
 * Parse makes a fresh parser, and Read takes the top-level settings first, then the instruments,
 * then the voices and tracks, which both end up as strikes in one list, and finally works out the
 * length. That order matters: layers derive their seeds from _seed, and voices and tracks look
 * names up in _instruments. The shared _problems list is also the success flag, because readers
 * may hand back defaults after an error and one entry is enough to withhold the recipe. Fields are
 * fetched through Child, Number and Bool, while CheckKeys reports names that nobody would read.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Audio.Synth;

/// <summary>
/// Reads a recipe file into the model. Every problem is collected with its line; a value that is wrong
/// is reported and replaced by its default so the rest of the file is still checked.
/// </summary>
internal sealed class RecipeParser
{
    /// <summary>
    /// The key lists hold what CheckKeys accepts. A new field needs an entry here as well as the
    /// code that reads it, or recipes using it are rejected as having an unknown field.
    /// </summary>
    private static readonly string[] TopKeys =
        { "description", "music", "loop", "length", "loudness", "seed", "tempo", "bar", "filter", "echo", "instruments", "voices", "tracks" };
    /// <summary>
    /// Includes 'start' and 'duration' although ReadLayer skips them for an inline voice: ReadVoice
    /// reads them itself, yet the same mapping still passes through this check.
    /// </summary>
    private static readonly string[] LayerKeys =
        { "wave", "freq", "ratio", "detune", "duty", "start", "duration", "envelope", "filter", "vibrato", "tremolo", "volume", "seed" };
    /// <summary>
    /// Used when a voice names an instrument. The sound then comes from that instrument, so fields
    /// such as 'wave' or 'envelope' beside it are reported as unknown.
    /// </summary>
    private static readonly string[] InstrumentVoiceKeys = { "instrument", "freq", "start", "duration", "volume" };
    private static readonly string[] TrackKeys = { "instrument", "notes", "volume", "transpose", "gate", "repeat", "start" };
    private static readonly string[] EnvelopeKeys = { "attack", "decay", "sustain", "release", "curve" };
    private static readonly string[] FilterKeys = { "type", "cutoff", "q" };
    private static readonly string[] SweepKeys = { "start", "end", "curve", "time", "delay" };
    private static readonly string[] VibratoKeys = { "rate", "depth", "delay" };
    private static readonly string[] TremoloKeys = { "rate", "depth" };
    private static readonly string[] EchoKeys = { "delay", "feedback", "mix", "damp" };

    private readonly string _file;
    /// <summary>
    /// Only ever grows during a parse, so a reader can note the count, do its work and compare
    /// afterwards to learn whether anything nested inside it failed.
    /// </summary>
    private readonly List<SoundProblem> _problems = new();
    /// <summary>
    /// Filled completely before voices and tracks are read. Names are matched ordinally, so 'Bell'
    /// and 'bell' are two instruments.
    /// </summary>
    private readonly Dictionary<string, Instrument> _instruments = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts layers across the whole recipe in reading order, which gives each layer a different
    /// number to mix into its seed.
    /// </summary>
    private int _layerCount;
    private int _seed = 1;

    private RecipeParser(string file) => _file = file;

    /// <summary>
    /// The result is null exactly when the problem list is non-empty, since each path on which Read
    /// returns null has reported something first. SoundRecipe.Parse depends on this when it takes
    /// the first problem.
    /// </summary>
    public static SoundRecipe? Parse(string text, string file, string name, out List<SoundProblem> problems, Content.YamlCache? cache = null)
    {
        var parser = new RecipeParser(file);
        var recipe = parser.Read(text, name, cache);
        problems = parser._problems;
        return problems.Count == 0 ? recipe : null;
    }

    private void Problem(YamlNode? node, string message) => _problems.Add(new SoundProblem(_file, node == null ? 0 : Line(node), message));
    private void Problem(int line, string message) => _problems.Add(new SoundProblem(_file, line, message));

    private static int Line(YamlNode node) => (int)node.Start.Line;

    private SoundRecipe? Read(string text, string name, Content.YamlCache? cache)
    {
        YamlNode? root;
        try
        {
            var stream = Content.YamlCache.LoadStream(text, cache);
            // Only the first document of the stream is read. Empty text has none, so root stays
            // null and falls into the mapping check below instead of failing on an index.
            root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException ex)
        {
            // Prefers the inner exception's message when there is one, and takes the line from the
            // exception because no node exists yet to give it.
            Problem((int)ex.Start.Line, "not valid YAML: " + (ex.InnerException?.Message ?? ex.Message));
            return null;
        }
        if (root is not YamlMappingNode map)
        {
            Problem(root, "a sound recipe is a mapping (music, voices, tracks, ...)");
            return null;
        }
        CheckKeys(map, "the recipe", TopKeys);

        var isMusic = Bool(map, "music") ?? false;
        var loop = Bool(map, "loop") ?? false;
        // Must be set before the first ReadLayer call, which derives layer seeds from it. The int
        // range and the whole-number check make the cast exact.
        _seed = (int)(Number(map, "seed", int.MinValue, int.MaxValue, whole: true) ?? 1);
        // Kept nullable because a missing length is not an error here: it selects how the length
        // is computed at the end, and it switches on the equal-length check for looping tracks.
        var explicitLength = Number(map, "length", 0.01, 600);
        // The default depends on the kind of sound, -22 for music and -16 for effects, so 'music'
        // has to be read first.
        var loudness = Number(map, "loudness", -40, -6) ?? (isMusic ? SoundRecipe.MusicLoudness : SoundRecipe.EffectsLoudness);
        var tempo = Number(map, "tempo", 10, 400);
        var bar = Number(map, "bar", 0.25, 64);
        var master = Filters(Child(map, "filter"));
        var echo = ReadEcho(Child(map, "echo"));

        if (Child(map, "instruments") is { } instrumentsNode)
        {
            if (instrumentsNode is YamlMappingNode instruments)
            {
                foreach (var (keyNode, value) in instruments.Children)
                {
                    var key = ((YamlScalarNode)keyNode).Value ?? "";
                    // An instrument that fails to read is not registered, so a voice or track
                    // naming it later adds an 'unknown instrument' problem of its own.
                    var instrument = ReadInstrument(key, value);
                    if (instrument != null) _instruments[key] = instrument;
                }
            }
            else Problem(instrumentsNode, "'instruments' is a mapping of names to instruments");
        }

        var strikes = new List<Strike>();
        var voicesNode = Child(map, "voices");
        var tracksNode = Child(map, "tracks");
        if (voicesNode == null && tracksNode == null)
            Problem(map, "missing field 'voices' or 'tracks': the recipe makes no sound");

        if (voicesNode != null)
        {
            if (voicesNode is YamlSequenceNode voices)
            {
                var n = 0;
                foreach (var v in voices.Children)
                {
                    n++;
                    // Passes the current list size as the strike's index. A failed voice adds
                    // nothing, so indexes stay equal to list positions, and ReadTrack carries on
                    // the same numbering.
                    var strike = ReadVoice(v, n, strikes.Count);
                    if (strike != null) strikes.Add(strike);
                }
            }
            else Problem(voicesNode, "'voices' is a list (one '- wave: ...' entry per voice)");
        }

        double sequenceBeats = 0;
        if (tracksNode != null)
        {
            if (tempo == null) Problem(map, "missing field 'tempo' (beats per minute): tracks need it");
            // The fallback of 100 only lets the tracks be checked when 'tempo' is missing; the
            // problem just reported already keeps the recipe from being returned. At tempo 120 a
            // beat lasts 60 / 120 = 0.5 seconds.
            var secondsPerBeat = 60.0 / (tempo ?? 100);
            if (tracksNode is YamlSequenceNode tracks)
            {
                var lengths = new List<(int Line, int Number, double Beats)>();
                var n = 0;
                foreach (var t in tracks.Children)
                {
                    n++;
                    var beats = ReadTrack(t, n, secondsPerBeat, bar, strikes);
                    // Tracks that could not be read have no length and are left out, so they do
                    // not trigger a misleading loop-length message.
                    if (beats != null) lengths.Add((Line(t), n, beats.Value));
                }
                if (lengths.Count > 0) sequenceBeats = lengths.Max(l => l.Beats);
                // Without an explicit length the longest track sets the loop, so each shorter one
                // is reported: with tracks of 16 and 12 beats, the second is named. The tolerance
                // of 1e-6 absorbs rounding from lengths such as 1/3. An explicit length skips this
                // check.
                if (loop && explicitLength == null)
                {
                    foreach (var l in lengths.Where(l => Math.Abs(l.Beats - sequenceBeats) > 1e-6))
                        Problem(l.Line, $"track {l.Number} lasts {Fmt(l.Beats)} beats but the loop is {Fmt(sequenceBeats)} beats: pad it with rests so the loop stays in step");
                }
            }
            else Problem(tracksNode, "'tracks' is a list (one '- instrument: ...' entry per track)");
        }

        double length;
        // An explicit length wins over anything derived, for looping and one-shot recipes alike.
        if (explicitLength != null) length = explicitLength.Value;
        else if (loop)
        {
            // For example, 16 beats at tempo 120 give 16 * 60 / 120 = 8 seconds. Ends of strikes
            // and the echo's tail are not added, because a loop has to stay on the beat.
            if (sequenceBeats > 0) length = sequenceBeats * 60.0 / (tempo ?? 100);
            else
            {
                Problem(map, "missing field 'length': a looping recipe without tracks needs its loop length in seconds");
                // Only gives the variable a value so that the method can go on; the problem above
                // makes it return null a few lines later.
                length = 1;
            }
        }
        else
        {
            // A one-shot lasts until its latest strike ends, plus the echo's tail. The test for an
            // empty list is needed because Max throws on an empty sequence.
            length = strikes.Count == 0 ? 0 : strikes.Max(s => s.End);
            if (echo != null) length += echo.Tail;
        }

        // Comes before the zero-length check, so a recipe that is short only because its voices
        // failed to read is not also blamed for lasting no time.
        if (_problems.Count > 0) return null;
        if (length <= 0)
        {
            Problem(map, "the recipe lasts no time at all");
            return null;
        }
        return new SoundRecipe(name, _file, isMusic, loop, length, loudness, strikes, master, echo, _seed);
    }

    // ---------------------------------------------------------------- instruments and voices

    private Instrument? ReadInstrument(string name, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"instrument '{name}' is a mapping (wave, envelope, ... or layers)");
            return null;
        }
        if (Child(map, "layers") is { } layersNode)
        {
            // With 'layers' present, the instrument itself may hold only these two fields; a
            // 'wave' or 'envelope' at this level is reported and belongs inside a layer.
            CheckKeys(map, $"instrument '{name}'", "layers", "volume");
            var volume = Number(map, "volume", 0, 4) ?? 1;
            if (layersNode is not YamlSequenceNode seq || seq.Children.Count == 0)
            {
                Problem(layersNode, $"'layers' of instrument '{name}' is a non-empty list of layers");
                return null;
            }
            // ToList runs ReadLayer once per layer right here, so the problems of all layers are
            // collected. Left lazy, each later enumeration would read the layers again, repeating
            // problems and advancing _layerCount.
            var layers = seq.Children.Select((l, i) => ReadLayer(l, $"layer {i + 1} of instrument '{name}'", needsPitch: false)).ToList();
            if (layers.Any(l => l == null)) return null;
            return new Instrument { Name = name, Layers = layers!, Volume = volume, Line = Line(map) };
        }
        // The short form treats the instrument's own mapping as its only layer, so 'volume' lands
        // on the layer and not on the instrument. A missing pitch is accepted here because the
        // voice or track can supply it; CheckPitched looks again for voices.
        var layer = ReadLayer(map, $"instrument '{name}'", needsPitch: false);
        return layer == null ? null : new Instrument { Name = name, Layers = new List<Layer> { layer }, Line = Line(map) };
    }

    /// <summary>
    /// Handles two forms: a voice that refers to an instrument, and one that describes its sound
    /// inline and gets a private single-layer instrument. Either way the result is one strike, or
    /// null after a reported problem.
    /// </summary>
    private Strike? ReadVoice(YamlNode node, int number, int index)
    {
        var context = $"voice {number}";
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"{context} is a mapping (wave, freq, envelope, ...)");
            return null;
        }
        var start = Number(map, "start", 0, 600) ?? 0;
        var duration = Number(map, "duration", 0.001, 600);
        if (Child(map, "instrument") is { } instrumentNode)
        {
            CheckKeys(map, context, InstrumentVoiceKeys);
            var instrument = InstrumentRef(instrumentNode, context);
            var pitch = Pitch(Child(map, "freq"), context);
            var volume = Number(map, "volume", 0, 4) ?? 1;
            // Tested only after pitch and volume are read, so mistakes in those fields are
            // reported together with the unknown instrument.
            if (instrument == null) return null;
            CheckPitched(instrument, pitch, Child(map, "freq") ?? map, context);
            CheckGate(instrument, duration, map, context);
            return new Strike { Instrument = instrument, Start = start, Gate = duration, Pitch = pitch, Velocity = volume, Index = index, Line = Line(map) };
        }

        // Start and duration were read above and go on the strike, so ownTiming is false to keep
        // them from being stored on the layer as well. The pitch stays on the layer, which is why
        // the strike made below has none.
        var layer = ReadLayer(map, context, needsPitch: true, ownTiming: false);
        if (layer == null) return null;
        var own = new Instrument { Name = context, Layers = new List<Layer> { layer }, Line = Line(map) };
        CheckGate(own, duration, map, context);
        return new Strike { Instrument = own, Start = start, Gate = duration, Index = index, Line = Line(map) };
    }

    /// <summary>
    /// Accepts either a declared name or a mapping written in place. An inline instrument is read
    /// on the spot and is not added to _instruments, so nothing else can refer to it by name.
    /// </summary>
    private Instrument? InstrumentRef(YamlNode node, string context)
    {
        if (node is YamlMappingNode inline) return ReadInstrument($"{context}'s instrument", inline);
        var name = (node as YamlScalarNode)?.Value;
        if (name != null && _instruments.TryGetValue(name, out var instrument)) return instrument;
        var known = _instruments.Count == 0 ? "none are declared under 'instruments'" : "known: " + string.Join(", ", _instruments.Keys);
        Problem(node, $"{context} uses unknown instrument '{name}' ({known})");
        return null;
    }

    /// <summary>A voice without a gate only works when every layer dies away on its own.</summary>
    private void CheckGate(Instrument instrument, double? gate, YamlNode where, string context)
    {
        if (gate != null) return;
        // A layer is fine without a gate if it has its own duration or its sustain level is 0. One
        // layer with neither is enough to make the duration required.
        if (instrument.Layers.Any(l => l.Duration == null && l.Envelope.Sustain > 0))
            Problem(where, $"missing field 'duration' in {context}: its envelope sustains, so say how long it is held");
    }

    private void CheckPitched(Instrument instrument, Sweep? pitch, YamlNode where, string context)
    {
        // A strike without a pitch leaves each layer to its own 'freq'. Noise needs none, so only
        // a tonal layer lacking 'freq' is a problem.
        if (pitch == null && instrument.Layers.Any(l => l.Freq == null && l.Wave != Waveform.Noise))
            Problem(where, $"missing field 'freq' in {context}: instrument '{instrument.Name}' needs a pitch");
    }

    /// <param name="ownTiming">Instrument layers may carry their own start offset and duration.</param>
    private Layer? ReadLayer(YamlNode node, string context, bool needsPitch, bool ownTiming = true)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"{context} is a mapping (wave, freq, envelope, ...)");
            return null;
        }
        CheckKeys(map, context, LayerKeys);
        // Snapshot for the test at the end: a problem in the envelope, filters or any other part
        // of this layer raises the count and makes the method return null.
        var before = _problems.Count;
        // Gives layers distinct, repeatable seeds: with recipe seed 1 the first layer gets 7919 +
        // 1 = 7920 and the next 7921. Large seeds may wrap, which unchecked permits. Inserting a
        // layer shifts the derived seeds of the layers read after it.
        var layer = new Layer { Line = Line(map), Seed = unchecked(_seed * 7919 + ++_layerCount) };

        var waveNode = Child(map, "wave");
        if (waveNode == null) Problem(map, $"missing field 'wave' in {context} (sine, square, triangle, saw or noise)");
        else
        {
            var wave = Scalar(waveNode)?.ToLowerInvariant();
            switch (wave)
            {
                case "sine": layer.Wave = Waveform.Sine; break;
                case "square": layer.Wave = Waveform.Square; break;
                case "triangle": layer.Wave = Waveform.Triangle; break;
                case "saw" or "sawtooth": layer.Wave = Waveform.Saw; break;
                case "noise": layer.Wave = Waveform.Noise; break;
                default: Problem(waveNode, $"unknown oscillator '{Scalar(waveNode)}' in {context} (use sine, square, triangle, saw or noise)"); break;
            }
        }

        layer.Freq = Pitch(Child(map, "freq"), context);
        // The waveNode test avoids a second message when 'wave' is absent, as the layer then still
        // has its default waveform and would be judged by it.
        if (needsPitch && layer.Freq == null && layer.Wave != Waveform.Noise && waveNode != null)
            Problem(map, $"missing field 'freq' in {context}: a {layer.Wave.ToString().ToLowerInvariant()} voice needs a frequency (Hz or a note such as C5)");
        layer.Ratio = Number(map, "ratio", 0.01, 64) ?? 1;
        layer.Detune = Number(map, "detune", -2400, 2400) ?? 0;
        layer.Duty = Number(map, "duty", 0.05, 0.95) ?? 0.5;
        if (ownTiming)
        {
            layer.Start = Number(map, "start", 0, 600) ?? 0;
            layer.Duration = Number(map, "duration", 0.001, 600);
        }
        layer.Volume = Number(map, "volume", 0, 4) ?? 1;
        // Replaces the derived seed. The counter has already advanced, so giving one layer its own
        // seed leaves those of the others unchanged.
        if (Number(map, "seed", int.MinValue, int.MaxValue, whole: true) is { } seed) layer.Seed = (int)seed;
        if (Child(map, "envelope") is { } env) layer.Envelope = ReadEnvelope(env, context);
        layer.Filters = Filters(Child(map, "filter"));
        if (Child(map, "vibrato") is { } vib) layer.Vibrato = ReadVibrato(vib, context);
        if (Child(map, "tremolo") is { } trem) layer.Tremolo = ReadTremolo(trem, context);
        return _problems.Count == before ? layer : null;
    }

    /// <summary>
    /// Returns an envelope even after an error, with defaults for the bad fields; ReadLayer notices
    /// the failure through the problem count.
    /// </summary>
    private Envelope ReadEnvelope(YamlNode node, string context)
    {
        var env = new Envelope();
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"the envelope of {context} is a mapping (attack, decay, sustain, release)");
            return env;
        }
        CheckKeys(map, $"the envelope of {context}", EnvelopeKeys);
        // Zero is accepted in the file but raised to the minimum, as for 'release' below, so a
        // recipe may write 0 without getting a truly instant edge.
        env.Attack = Math.Max(Envelope.MinAttack, Number(map, "attack", 0, 60) ?? env.Attack);
        env.Decay = Number(map, "decay", 0, 60) ?? env.Decay;
        env.Sustain = Number(map, "sustain", 0, 1) ?? env.Sustain;
        env.Release = Math.Max(Envelope.MinRelease, Number(map, "release", 0, 60) ?? env.Release);
        if (Child(map, "curve") is { } curve)
        {
            switch (Scalar(curve)?.ToLowerInvariant())
            {
                case "exp": env.Linear = false; break;
                case "linear": env.Linear = true; break;
                default: Problem(curve, $"unknown envelope curve '{Scalar(curve)}' (exp or linear)"); break;
            }
        }
        return env;
    }

    /// <summary>
    /// Accepts one filter or a list and keeps the written order. A missing node gives an empty list
    /// rather than null, so callers can store the result directly.
    /// </summary>
    private List<FilterSpec> Filters(YamlNode? node)
    {
        var list = new List<FilterSpec>();
        if (node == null) return list;
        if (node is YamlSequenceNode seq)
        {
            foreach (var f in seq.Children)
                if (ReadFilter(f) is { } spec) list.Add(spec);
        }
        else if (ReadFilter(node) is { } spec) list.Add(spec);
        return list;
    }

    private FilterSpec? ReadFilter(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(node, "a filter is a mapping (type, cutoff, q), or a list of them");
            return null;
        }
        CheckKeys(map, "the filter", FilterKeys);
        var spec = new FilterSpec();
        var type = Child(map, "type");
        if (type == null) Problem(map, "missing field 'type' in the filter (lowpass, highpass or bandpass)");
        else
        {
            // Case, hyphens and underscores are dropped before matching, so 'Low-Pass', 'low_pass'
            // and 'lowpass' all select the same kind.
            switch (Scalar(type)?.ToLowerInvariant().Replace("-", "").Replace("_", ""))
            {
                case "lowpass": spec.Kind = FilterKind.LowPass; break;
                case "highpass": spec.Kind = FilterKind.HighPass; break;
                case "bandpass": spec.Kind = FilterKind.BandPass; break;
                default: Problem(type, $"unknown filter type '{Scalar(type)}' (lowpass, highpass or bandpass)"); break;
            }
        }
        var cutoff = Child(map, "cutoff");
        // Note names are off for a cutoff, so it takes Hz only, either as a fixed value or as a
        // sweep. If the sweep cannot be read, the spec keeps its default cutoff and the problem is
        // already recorded.
        if (cutoff == null) Problem(map, "missing field 'cutoff' in the filter (Hz, or a sweep {start, end})");
        else if (ReadSweep(cutoff, "the filter cutoff", notes: false) is { } sweep) spec.Cutoff = sweep;
        spec.Q = Number(map, "q", 0.1, 30) ?? spec.Q;
        return spec;
    }

    private Vibrato ReadVibrato(YamlNode node, string context)
    {
        var v = new Vibrato();
        if (node is not YamlMappingNode map) { Problem(node, $"the vibrato of {context} is a mapping (rate, depth)"); return v; }
        CheckKeys(map, $"the vibrato of {context}", VibratoKeys);
        v.Rate = Number(map, "rate", 0, 40) ?? v.Rate;
        v.Depth = Number(map, "depth", 0, 12) ?? v.Depth;
        v.Delay = Number(map, "delay", 0, 60) ?? v.Delay;
        return v;
    }

    private Tremolo ReadTremolo(YamlNode node, string context)
    {
        var t = new Tremolo();
        if (node is not YamlMappingNode map) { Problem(node, $"the tremolo of {context} is a mapping (rate, depth)"); return t; }
        CheckKeys(map, $"the tremolo of {context}", TremoloKeys);
        t.Rate = Number(map, "rate", 0, 40) ?? t.Rate;
        t.Depth = Number(map, "depth", 0, 1) ?? t.Depth;
        return t;
    }

    /// <summary>
    /// Null means no echo, and then Read adds no tail to the length. An empty mapping still
    /// switches the echo on with its default settings.
    /// </summary>
    private Echo? ReadEcho(YamlNode? node)
    {
        if (node == null) return null;
        var e = new Echo();
        if (node is not YamlMappingNode map) { Problem(node, "'echo' is a mapping (delay, feedback, mix)"); return null; }
        CheckKeys(map, "the echo", EchoKeys);
        e.Delay = Number(map, "delay", 0.01, 2) ?? e.Delay;
        e.Feedback = Number(map, "feedback", 0, 0.9) ?? e.Feedback;
        e.Mix = Number(map, "mix", 0, 1) ?? e.Mix;
        e.Damp = Number(map, "damp", 100, 20000) ?? e.Damp;
        return e;
    }

    // ---------------------------------------------------------------- pitch and sweeps

    private Sweep? Pitch(YamlNode? node, string context) => node == null ? null : ReadSweep(node, $"the frequency of {context}", notes: true);

    /// <summary>
    /// A single value becomes a fixed sweep, so callers handle one type whether the pitch or cutoff
    /// moves or not. With notes set, note names are accepted for both ends as well as Hz.
    /// </summary>
    private Sweep? ReadSweep(YamlNode node, string what, bool notes)
    {
        if (node is YamlScalarNode)
        {
            var v = Frequency(node, what, notes);
            return v == null ? null : Sweep.Fixed(v.Value);
        }
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"{what} is a number of Hz{(notes ? ", a note name" : "")} or a sweep {{start, end, curve, time}}");
            return null;
        }
        CheckKeys(map, what, SweepKeys);
        var startNode = Child(map, "start");
        var endNode = Child(map, "end");
        if (startNode == null) Problem(map, $"missing field 'start' in {what}");
        if (endNode == null) Problem(map, $"missing field 'end' in {what}");
        // The 440 values are used only after a missing or bad end has been reported, so they never
        // reach a finished recipe. NaN in Time marks 'time' as not given; it cannot come from the
        // file, because Number rejects values that are not finite.
        var sweep = new Sweep
        {
            From = (startNode == null ? null : Frequency(startNode, what, notes)) ?? 440,
            To = (endNode == null ? null : Frequency(endNode, what, notes)) ?? 440,
            Time = Number(map, "time", 0, 600) ?? double.NaN,
            Delay = Number(map, "delay", 0, 600) ?? 0,
        };
        if (Child(map, "curve") is { } curve)
        {
            switch (Scalar(curve)?.ToLowerInvariant().Replace("_", "-"))
            {
                case "linear": sweep.Curve = SweepCurve.Linear; break;
                case "exp": sweep.Curve = SweepCurve.Exp; break;
                case "ease-in": sweep.Curve = SweepCurve.EaseIn; break;
                case "ease-out": sweep.Curve = SweepCurve.EaseOut; break;
                default: Problem(curve, $"unknown sweep curve '{Scalar(curve)}' (linear, exp, ease-in or ease-out)"); break;
            }
        }
        return sweep;
    }

    private double? Frequency(YamlNode node, string what, bool notes)
    {
        var text = Scalar(node);
        if (text == null) { Problem(node, $"{what} must be a single value"); return null; }
        // Tried as a number first, so '440' is Hz and only text that is not a number, such as
        // 'C5', goes on to the note parser. The range test also turns away NaN, which TryParse
        // accepts.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz))
        {
            if (hz is >= 1 and <= 22000) return hz;
            Problem(node, $"{what} must be between 1 and 22000 Hz, not {text}");
            return null;
        }
        if (notes && NoteNames.TryParse(text, out var f)) return f;
        Problem(node, notes ? $"bad note name '{text}' in {what}: {NoteNames.Help}" : $"{what} must be a number of Hz, not '{text}'");
        return null;
    }

    // ---------------------------------------------------------------- tracks

    /// <returns>The track's length in beats, or null when it could not be read.</returns>
    private double? ReadTrack(YamlNode node, int number, double secondsPerBeat, double? bar, List<Strike> strikes)
    {
        var context = $"track {number}";
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"{context} is a mapping (instrument, notes, ...)");
            return null;
        }
        CheckKeys(map, context, TrackKeys);
        // Everything below is read even after an error, so one pass reports all mistakes in the
        // track; the count is compared before any strike is added.
        var before = _problems.Count;
        Instrument? instrument = null;
        if (Child(map, "instrument") is { } instrumentNode) instrument = InstrumentRef(instrumentNode, context);
        else Problem(map, $"missing field 'instrument' in {context}");
        var volume = Number(map, "volume", 0, 4) ?? 1;
        var transpose = Number(map, "transpose", -48, 48, whole: true) ?? 0;
        var gate = Number(map, "gate", 0.05, 1) ?? 0.9;
        var repeat = (int)(Number(map, "repeat", 1, 1000, whole: true) ?? 1);
        var startBeat = Number(map, "start", 0, 10000) ?? 0;

        var notesNode = Child(map, "notes");
        List<NoteToken>? tokens = null;
        if (notesNode == null) Problem(map, $"missing field 'notes' in {context}");
        else tokens = ReadNotes(notesNode, context, bar);
        // No strikes are added for a faulty track, and the null keeps it out of the loop-length
        // comparison.
        if (_problems.Count > before || instrument == null || tokens == null) return null;

        // The phrase ends where its last token ends. Rests are tokens too, so a trailing 'r:1'
        // lengthens the phrase, which is how a track is padded to match a loop.
        var beats = tokens.Count == 0 ? 0 : tokens[^1].Beat + tokens[^1].Beats;
        for (var r = 0; r < repeat; r++)
        {
            foreach (var token in tokens)
            {
                // Beats are summed before being turned into seconds. With start 4, a phrase of 8
                // beats, the second pass (r = 1) and a token at beat 2, the note falls on beat 14,
                // or 7 seconds at tempo 120.
                var at = (startBeat + r * beats + token.Beat) * secondsPerBeat;
                // A chord gives one strike per note, all with the same start; a rest has no notes,
                // so it only takes up time.
                foreach (var midi in token.Notes)
                {
                    // Gate is the share of the written length that is held: 2 beats at tempo 120
                    // with the default 0.9 give 2 * 0.5 * 0.9 = 0.9 seconds. Index is read before
                    // Add runs, so it equals the strike's position in the list.
                    strikes.Add(new Strike
                    {
                        Instrument = instrument,
                        Start = at,
                        Gate = token.Beats * secondsPerBeat * gate,
                        Pitch = Sweep.Fixed(NoteNames.MidiToFrequency(midi + transpose)),
                        Velocity = volume * token.Velocity,
                        Index = strikes.Count,
                        Line = token.Line,
                    });
                }
            }
        }
        // The start offset counts once and is not repeated: start 4 and two passes of 8 beats give
        // 20 beats.
        return startBeat + repeat * beats;
    }

    /// <summary>
    /// Beat is counted from the start of the phrase, before the track's own start and repeats are
    /// applied. Notes holds MIDI numbers before transposing and is empty for a rest.
    /// </summary>
    private readonly record struct NoteToken(double Beat, double Beats, int[] Notes, double Velocity, int Line);

    /// <summary>
    /// Notes are written as tokens separated by spaces: <c>C5:1</c> (a note and its length in beats),
    /// <c>C4+E4+G4:2</c> (a chord), <c>r:1</c> (a rest), <c>E5:0.5@0.7</c> (a softer note), <c>|</c>
    /// (a bar line, checked against 'bar' when given). A token without ':beats' keeps the previous length.
    /// The value is one string or a list of strings (one phrase per line, which also gives exact line numbers).
    /// </summary>
    private List<NoteToken>? ReadNotes(YamlNode node, string context, double? bar)
    {
        // Each piece remembers whether it was a literal block, since that decides how a line
        // inside the text maps to a line of the file.
        var pieces = new List<(string Text, int Line, bool Literal)>();
        if (node is YamlScalarNode s) pieces.Add((s.Value ?? "", Line(s), s.Style == ScalarStyle.Literal));
        else if (node is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
            {
                if (item is YamlScalarNode si) pieces.Add((si.Value ?? "", Line(si), si.Style == ScalarStyle.Literal));
                else Problem(item, $"each entry of 'notes' in {context} is a string of notes");
            }
        }
        else
        {
            Problem(node, $"'notes' in {context} is a string of notes or a list of them");
            return null;
        }

        var tokens = new List<NoteToken>();
        // Both run on across lines and list entries, so a list is one continuous phrase and a
        // length set in one entry still holds in the next. The first token lasts 1 beat if it
        // gives no length.
        double beat = 0, length = 1;
        foreach (var (text, startLine, literal) in pieces)
        {
            var lines = text.Split('\n');
            for (var li = 0; li < lines.Length; li++)
            {
                // A literal block ('|') starts on the line after its indicator; other scalars are one line.
                var line = literal ? startLine + 1 + li : startLine;
                foreach (var raw in lines[li].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                {
                    if (raw == "|")
                    {
                        // Measures how far the position is from the nearest whole number of bars.
                        // With bar 4, beat 8 gives 2 and passes, while beat 7.5 gives 1.875, which
                        // is 0.125 off and is reported. Without 'bar' the line is only a visual
                        // mark.
                        if (bar is { } b && Math.Abs(beat / b - Math.Round(beat / b)) > 1e-6)
                            Problem(line, $"bar line in {context} at beat {Fmt(beat)} is not on a bar boundary (bar: {Fmt(b)})");
                        continue;
                    }
                    var token = ReadToken(raw, line, context, beat, ref length);
                    // A bad token does not move the beat, so bar lines after it may be reported as
                    // well.
                    if (token == null) continue;
                    tokens.Add(token.Value);
                    beat += token.Value.Beats;
                }
            }
        }
        return tokens;
    }

    private NoteToken? ReadToken(string raw, int line, string context, double beat, ref double length)
    {
        var text = raw;
        var velocity = 1.0;
        var at = text.IndexOf('@');
        if (at >= 0)
        {
            if (!double.TryParse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 2)
            {
                Problem(line, $"bad note '{raw}' in {context}: the level after '@' is a number 0..2");
                return null;
            }
            text = text[..at];
        }
        var colon = text.IndexOf(':');
        if (colon >= 0)
        {
            var beats = ParseBeats(text[(colon + 1)..]);
            if (beats == null)
            {
                Problem(line, $"bad note '{raw}' in {context}: the length after ':' is a number of beats (1, 0.5, 3/2)");
                return null;
            }
            // Written through the ref parameter, so following tokens without ':' inherit it. Rests
            // set it too: after 'r:2', a plain 'C5' lasts 2 beats.
            length = beats.Value;
            text = text[..colon];
        }
        if (text is "r" or "R" or "-") return new NoteToken(beat, length, Array.Empty<int>(), velocity, line);
        var names = text.Split('+');
        var notes = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // One bad name drops the whole chord, so a token never sounds with some of its notes
            // missing.
            if (!NoteNames.TryParseMidi(names[i], out notes[i]))
            {
                Problem(line, $"bad note name '{names[i]}' in {context}: {NoteNames.Help}; 'r' is a rest");
                return null;
            }
        }
        return new NoteToken(beat, length, notes, velocity, line);
    }

    /// <summary>
    /// Reads a decimal such as '0.5' or a fraction such as '3/2', which gives 1.5. Zero, negative
    /// and unreadable lengths return null, which ReadToken reports with the full token.
    /// </summary>
    private static double? ParseBeats(string text)
    {
        var slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1000 ? v : null;
        if (double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) &&
            double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && a > 0 && b > 0)
            return a / b;
        return null;
    }

    // ---------------------------------------------------------------- small helpers

    private static readonly YamlScalarNode MergeKey = new("<<");

    /// <summary>
    /// A field of a mapping. YAML merge keys are honoured (<c>&lt;&lt;: *shared</c>, or a list of them):
    /// a field written in the mapping itself wins over a merged one.
    /// </summary>
    private static YamlNode? Child(YamlMappingNode map, string key)
    {
        // YAML scalar nodes compare by content, so a newly made node finds the key in the file.
        // Looking here first is what lets a mapping's own field win over a merged one.
        if (map.Children.TryGetValue(new YamlScalarNode(key), out var v)) return v;
        if (!map.Children.TryGetValue(MergeKey, out var merged)) return null;
        // Recursion lets a merged mapping have merges of its own. In a list, the first mapping
        // that yields the key wins, so earlier entries take precedence.
        if (merged is YamlMappingNode m) return Child(m, key);
        if (merged is YamlSequenceNode seq)
            foreach (var item in seq.Children.OfType<YamlMappingNode>())
                if (Child(item, key) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Null means the node is a list or mapping, which callers use to report a wrong kind of value.
    /// </summary>
    private static string? Scalar(YamlNode node) => (node as YamlScalarNode)?.Value;

    /// <summary>
    /// Looks only at keys written in this mapping. Fields brought in by '&lt;&lt;' are not compared
    /// with the list, so a shared mapping may carry fields that only some of its users read.
    /// </summary>
    private void CheckKeys(YamlMappingNode map, string context, params string[] known)
    {
        foreach (var (key, value) in map.Children)
        {
            var name = Scalar(key);
            if (name == "<<")
            {
                if (value is not YamlMappingNode && !(value is YamlSequenceNode s && s.Children.All(c => c is YamlMappingNode)))
                    Problem(key, $"'<<' in {context} merges a mapping (<<: *name) or a list of them");
                continue;
            }
            if (name == null || !known.Contains(name))
                Problem(key, $"unknown field '{name}' in {context} (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Null covers both a missing field and a bad value, so callers can apply a default with ?? in
    /// either case; only the bad value adds a problem.
    /// </summary>
    private bool? Bool(YamlMappingNode map, string key)
    {
        if (Child(map, key) is not { } node) return null;
        switch (Scalar(node)?.ToLowerInvariant())
        {
            case "true" or "yes" or "on": return true;
            case "false" or "no" or "off": return false;
            default: Problem(node, $"'{key}' must be true or false, not '{Scalar(node)}'"); return null;
        }
    }

    /// <summary>
    /// Returns null for a missing field without comment and for a bad one after reporting it, so
    /// '?? default' serves both. The limits are inclusive.
    /// </summary>
    private double? Number(YamlMappingNode map, string key, double min, double max, bool whole = false)
    {
        if (Child(map, key) is not { } node) return null;
        var text = Scalar(node);
        // The finiteness test is needed because TryParse accepts 'NaN', and NaN would pass the
        // range test below, where both comparisons come out false.
        if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            Problem(node, $"'{key}' must be a number, not '{text ?? "a list or mapping"}'");
            return null;
        }
        if (whole && v != Math.Floor(v))
        {
            Problem(node, $"'{key}' must be a whole number, not {text}");
            return null;
        }
        if (v < min || v > max)
        {
            Problem(node, $"'{key}' must be between {Fmt(min)} and {Fmt(max)}, not {text}");
            return null;
        }
        return v;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each machine, and at most three
    /// decimals are shown: 7.5 stays '7.5' and 1/3 becomes '0.333'.
    /// </summary>
    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
