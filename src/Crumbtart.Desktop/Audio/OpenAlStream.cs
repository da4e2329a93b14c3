using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// One OpenAL source fed with 16-bit stereo buffers from a thread of its own, so the sound goes on while
/// a frame takes long (a scene being built). The buffers come from a callback; a few are kept queued
/// (<see cref="Queued"/> of <see cref="ChunkFrames"/> frames, about 46 ms). It uses the OpenAL library and
/// the context MonoGame opened (<c>SoundEffect.Initialize</c>). MonoGame takes every source the device has
/// for its pool, so the stream borrows the one reserved by a <see cref="DynamicSoundEffectInstance"/> that is
/// never played through MonoGame (so MonoGame never touches its queue), and gives it back on dispose.
/// </summary>
internal sealed class OpenAlStream : IDisposable
{
    public const int ChunkFrames = 512;
    public const int Queued = 4;

    private readonly Action<Span<float>> _fill;
    private readonly Action<string> _fail;
    private readonly uint[] _buffers = new uint[Queued];
    private readonly Stack<uint> _free = new();
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private readonly short[] _pcm = new short[ChunkFrames * 2];
    private readonly Thread _thread;
    private uint _source;
    private DynamicSoundEffectInstance? _lender;
    private volatile bool _stop;

    private OpenAlStream(Action<Span<float>> fill, Action<string> fail)
    {
        _fill = fill;
        _fail = fail;
        _thread = new Thread(Run) { IsBackground = true, Name = "crumbtart sound", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>Opens the stream and starts its thread; null (with the reason) when OpenAL will not give a source.</summary>
    public static OpenAlStream? Open(Action<Span<float>> fill, Action<string> fail, out string? failure)
    {
        var stream = new OpenAlStream(fill, fail);
        try
        {
            if (!stream.Borrow(out failure)) return null;
            Al.alGetError();
            Al.alGenBuffers(Queued, stream._buffers);
            var err = Al.alGetError();
            if (err != 0)
            {
                stream.GiveBack();
                failure = $"no OpenAL buffers (error 0x{err:x})";
                return null;
            }
            foreach (var b in stream._buffers) stream._free.Push(b);
            Al.alSourcei(stream._source, Al.SourceRelative, 1);
            Al.alSourcef(stream._source, Al.Gain, 1f);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            stream.GiveBack();
            failure = "OpenAL cannot be called: " + ex.Message;
            return null;
        }
        failure = null;
        stream._thread.Start();
        return stream;
    }

    private bool Borrow(out string? failure)
    {
        failure = null;
        try
        {
            _lender = new DynamicSoundEffectInstance(Mixer.Rate, AudioChannels.Stereo);
            var field = typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (field?.GetValue(_lender) is int id && id != 0)
            {
                _source = (uint)id;
                return true;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            failure = ex.Message;
        }
        GiveBack();
        // a MonoGame that keeps sources elsewhere: ask OpenAL for one of our own
        Al.alGetError();
        Al.alGenSources(1, out _source);
        var err = Al.alGetError();
        if (err == 0) return true;
        failure ??= $"no OpenAL source (error 0x{err:x})";
        return false;
    }

    private void GiveBack()
    {
        try { _lender?.Dispose(); }
        catch (Exception) { /* going away anyway */ }
        _lender = null;
    }

    private void Run()
    {
        try
        {
            while (!_stop)
            {
                Al.alGetSourcei(_source, Al.BuffersProcessed, out var processed);
                for (var i = 0; i < processed; i++)
                {
                    uint b = 0;
                    Al.alSourceUnqueueBuffers(_source, 1, ref b);
                    if (b != 0) _free.Push(b);
                }
                while (_free.Count > 0 && !_stop)
                {
                    _fill(_mix);
                    for (var i = 0; i < _mix.Length; i++)
                    {
                        var s = _mix[i];
                        _pcm[i] = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f) : (short)0;
                    }
                    var b = _free.Pop();
                    Al.alBufferData(b, Al.FormatStereo16, _pcm, _pcm.Length * 2, Mixer.Rate);
                    Al.alSourceQueueBuffers(_source, 1, ref b);
                }
                // A source that ran dry (the machine stalled) stops by itself: start it again.
                Al.alGetSourcei(_source, Al.SourceState, out var state);
                if (state != Al.Playing) Al.alSourcePlay(_source);
                Thread.Sleep(2);
            }
        }
        catch (Exception ex)
        {
            _fail(ex.Message);
        }
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _thread.Join(500);
        try
        {
            Al.alSourceStop(_source);
            Al.alSourcei(_source, Al.Buffer, 0);
            if (_lender == null) Al.alDeleteSources(1, ref _source);
            Al.alDeleteBuffers(Queued, _buffers);
        }
        catch (Exception) { /* going away anyway */ }
        GiveBack();
    }

    /// <summary>The few OpenAL calls the stream needs, from the library MonoGame ships and loads (found as a native asset of the app).</summary>
    private static class Al
    {
        private const string Lib = "openal";
        public const int SourceRelative = 0x202, Gain = 0x100A, Buffer = 0x1009, SourceState = 0x1010, Playing = 0x1012,
            BuffersProcessed = 0x1016, FormatStereo16 = 0x1103;

        [DllImport(Lib)] public static extern int alGetError();
        [DllImport(Lib)] public static extern void alGenSources(int n, out uint source);
        [DllImport(Lib)] public static extern void alDeleteSources(int n, ref uint source);
        [DllImport(Lib)] public static extern void alGenBuffers(int n, uint[] buffers);
        [DllImport(Lib)] public static extern void alDeleteBuffers(int n, uint[] buffers);
        [DllImport(Lib)] public static extern void alBufferData(uint buffer, int format, short[] data, int size, int freq);
        [DllImport(Lib)] public static extern void alSourceQueueBuffers(uint source, int n, ref uint buffer);
        [DllImport(Lib)] public static extern void alSourceUnqueueBuffers(uint source, int n, ref uint buffer);
        [DllImport(Lib)] public static extern void alGetSourcei(uint source, int param, out int value);
        [DllImport(Lib)] public static extern void alSourcei(uint source, int param, int value);
        [DllImport(Lib)] public static extern void alSourcef(uint source, int param, float value);
        [DllImport(Lib)] public static extern void alSourcePlay(uint source);
        [DllImport(Lib)] public static extern void alSourceStop(uint source);
    }
}
