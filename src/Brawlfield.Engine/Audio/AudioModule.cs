/*
 * Turns play requests from sources into voices, mixes those voices into interleaved stereo and
 * writes the play state back to the sources. StartMain and StartOneShot add voices, and StopSource
 * marks them done. EndFrame copies source settings into the voices, runs Mix itself when there is
 * no device, then publishes counts and positions. With a device, Mix runs on the audio thread, so
 * the voice list is used under one lock. Ended voices are flagged first and removed later by
 * Compact, on the game thread.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>
/// The sound output: a software mixer of every playing source into one stereo stream. With a sound
/// device (opened on request; opening may fail) the device pulls the mix on its own thread; without
/// one, each frame mixes the frame's real time into a scratch buffer, so play state, clip ends and
/// loops behave the same, silently. Gains and pan are taken from the listener once per frame.
/// </summary>
public sealed unsafe class AudioModule : IRuntimeModule
{
    public const int OUTPUT_RATE = 44100;
    public const int MAX_VOICES = 48;

    /// <summary>
    /// One playing instance of a clip. Instances are pooled, so AddVoice must reset whatever a
    /// previous use left behind.
    /// </summary>
    internal sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double Position;          // in clip samples
        public float Step = 1;           // clip samples per output sample
        public bool Loop, OneShot, Paused, Done;
        public float Scale = 1;          // one-shot volume scale
        /// <summary>
        /// Targets are computed on the game thread; the gains are what the last mixed block
        /// reached, and Mix ramps from one to the other.
        /// </summary>
        public float TargetL, TargetR, GainL, GainR;
        public long Started;
    }

    /// <summary>
    /// Static because the native callback is a static function with no instance argument; it also
    /// limits the process to one open device.
    /// </summary>
    private static AudioModule? _deviceOwner;
    /// <summary>
    /// Guards the voice list, the spare stack and the voices' fields against the device thread.
    /// AddVoice, Recycle, Compact and RefreshSource expect the caller to hold it.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private float[] _scratch = new float[4096];
    /// <summary>
    /// Fraction of an output frame left over from earlier game frames, used when there is no
    /// device.
    /// </summary>
    private double _pendingFrames;
    private long _serial;
    private bool _device;
    private AudioStream _stream;
    private float _master = 1f;

    /// <param name="openDevice">Try to open the sound device (the window host does; tests do not).</param>
    public AudioModule(bool openDevice = false)
    {
        if (openDevice) OpenDevice();
    }

    /// <summary>True when a sound device plays the mix.</summary>
    public bool DeviceReady => _device;

    /// <summary>Volume of everything, 0 to 1.</summary>
    public float MasterVolume { get => _master; set => _master = Maths.Clamp01(value); }

    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    private void OpenDevice()
    {
        try
        {
            // A second module leaves _device false and so mixes silently in EndFrame.
            if (_deviceOwner != null) return;   // one device per process
            NativeLog.Install();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { Log.Warning("No sound device: the game runs silently."); return; }
            // The default size applies to streams loaded afterwards, so it must be set before
            // LoadAudioStream. 1024 frames at 44100 Hz last about 23 ms.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            _stream = Raylib.LoadAudioStream(OUTPUT_RATE, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream)) { Raylib.CloseAudioDevice(); Log.Warning("The sound stream could not be opened: the game runs silently."); return; }
            // The owner is set before the callback is attached, because the callback outputs
            // silence while it is null.
            _deviceOwner = this;
            Raylib.SetAudioStreamCallback(_stream, &DeviceCallback);
            Raylib.PlayAudioStream(_stream);
            _device = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Sound is off: {e.Message}");
        }
    }

    /// <summary>
    /// Runs on the audio thread. The buffer holds two floats per frame, and an exception must not
    /// cross into native code, so a failed mix becomes silence.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DeviceCallback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = _deviceOwner;
        if (m == null) { span.Clear(); return; }
        try { m.Mix(span); } catch { span.Clear(); }
    }

    // ---- called by sources (game thread) -------------------------------------------------------

    internal void StartMain(AudioSource s, AudioClip clip)
    {
        lock (_lock)
        {
            // A source has one main voice at a time, so the old one is ended while its one-shots
            // play on. Flagging leaves the list unchanged, which the running loop needs.
            foreach (var v in _voices) if (v.Source == s && !v.OneShot) v.Done = true;
            AddVoice(s, clip, oneShot: false, 1f);
            RefreshSource(s);
            s.MainPosition = 0;
        }
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        lock (_lock) { AddVoice(s, clip, oneShot: true, scale); RefreshSource(s); }
    }

    internal void StopSource(AudioSource s)
    {
        // The voices fall silent at the next mix but stay in the list, and in VoiceCount, until
        // Compact runs.
        lock (_lock) foreach (var v in _voices) if (v.Source == s) v.Done = true;
    }

    private void AddVoice(AudioSource s, AudioClip clip, bool oneShot, float scale)
    {
        // An empty clip gets no voice; Mix would otherwise have no sample to read.
        if (clip.Samples.Length == 0) return;
        // Ended voices are cleared first so that they don't cause a live one to be stolen.
        Compact();
        if (_voices.Count >= MAX_VOICES)
        {
            // Steal the oldest one-shot (or the oldest voice).
            int steal = 0; long oldest = long.MaxValue;
            // Voices are appended in start order and removal keeps that order, so index 0 is the
            // oldest voice. It is the fallback when there is no one-shot.
            for (int i = 0; i < _voices.Count; i++)
                if (_voices[i].OneShot && _voices[i].Started < oldest) { oldest = _voices[i].Started; steal = i; }
            Recycle(steal);
        }
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Source = s; v.Clip = clip; v.Position = 0; v.OneShot = oneShot; v.Loop = !oneShot && s.Loop;
        v.Paused = false; v.Done = false; v.Scale = scale; v.Started = _serial++;
        // A 22050 Hz clip at pitch 1 gives a step of 0.5, so each clip sample spans two output
        // samples. The floor of 0.01 keeps playback moving forward at zero or negative pitch.
        v.Step = clip.SampleRate / (float)OUTPUT_RATE * MathF.Max(0.01f, s.Pitch);
        Gains(v, AudioListener.Current);   // the listener of the current runtime
        // Starting at the target avoids a fade from the gains of the pooled voice's previous use.
        v.GainL = v.TargetL; v.GainR = v.TargetR;
        _voices.Add(v);
    }

    private void Recycle(int i)
    {
        var v = _voices[i];
        // Removal comes before RefreshSource so the voice is no longer counted. The references are
        // then cleared so the pool doesn't keep source and clip alive.
        _voices.RemoveAt(i);
        RefreshSource(v.Source);
        v.Source = null!; v.Clip = null!;
        _spare.Push(v);
    }

    private void Compact()
    {
        // Goes backwards because Recycle removes the entry at i and shifts the later ones down.
        for (int i = _voices.Count - 1; i >= 0; i--) if (_voices[i].Done) Recycle(i);
    }

    // ---- frame hooks ----------------------------------------------------------------------------

    public void EndFrame(Runtime runtime)
    {
        var listener = AudioListener.Current;
        lock (_lock)
        {
            foreach (var v in _voices)
            {
                if (v.Done) continue;
                var s = v.Source;
                if (s.IsDestroyed) { v.Done = true; continue; }
                v.Paused = s.Paused;
                // Main voices follow changes of loop and pitch while playing; one-shots keep the
                // pitch they started with.
                if (!v.OneShot) { v.Loop = s.Loop; v.Step = v.Clip.SampleRate / (float)OUTPUT_RATE * MathF.Max(0.01f, s.Pitch); }
                Gains(v, listener);
            }
        }
        if (!_device)
        {
            // At 1/144 s a game frame is worth 306.25 output frames: 306 are mixed now and 0.25 is
            // carried over, so silent playback doesn't drift from real time.
            _pendingFrames += runtime.Time.UnscaledDeltaTime * OUTPUT_RATE;
            int frames = (int)_pendingFrames;
            _pendingFrames -= frames;
            while (frames > 0)
            {
                // The scratch buffer holds 2048 stereo frames, so 5000 frames are mixed as 2048,
                // 2048 and 904.
                int n = Math.Min(frames, _scratch.Length / 2);
                Mix(_scratch.AsSpan(0, n * 2));
                frames -= n;
            }
        }
        lock (_lock)
        {
            // All sources are reset before any counting, since several voices may share one
            // source. Ended voices are included, so their sources drop to zero.
            foreach (var v in _voices) { v.Source.ActiveVoices = 0; v.Source.MainPlaying = false; }
            foreach (var v in _voices)
            {
                if (v.Done) continue;
                v.Source.ActiveVoices++;
                if (!v.OneShot) { v.Source.MainPlaying = true; v.Source.MainPosition = v.Position / v.Clip.SampleRate; }
            }
            Compact();
        }
    }

    private void RefreshSource(AudioSource s)
    {
        int n = 0; bool main = false;
        foreach (var v in _voices) if (v.Source == s && !v.Done) { n++; if (!v.OneShot) main = true; }
        s.ActiveVoices = n; s.MainPlaying = main;
        // Without a live main voice the position returns to 0, even if one-shots are still
        // playing.
        if (!main) s.MainPosition = 0;
    }

    private static void Gains(Voice v, AudioListener? listener)
    {
        var s = v.Source;
        // Muting zeroes the gain but the voice keeps advancing, so unmuting resumes further on in
        // the clip.
        float vol = s.Mute ? 0 : MathF.Max(0, s.Volume) * v.Scale;
        float l = 1, r = 1;
        if (s.SpatialBlend > 0 && s.GameObject != null)
        {
            // Without a live listener, sounds are heard from the origin with +X as the right-hand
            // side.
            Vector3 ear = Vector3.Zero, right = Vector3.UnitX;
            if (listener.IsAlive()) { ear = listener.Transform.Position; right = listener.Transform.Right; }
            (l, r) = AudioSpatial.Gains(s.Transform.Position, ear, right, s.SpatialBlend, s.MinDistance, s.MaxDistance);
        }
        v.TargetL = vol * l; v.TargetR = vol * r;
    }

    /// <summary>
    /// Mixes the next frames of every voice into <paramref name="stereo"/> (interleaved left, right) and
    /// advances them. The device calls this itself; call it only on a module without a device (offline
    /// rendering, checks of the mix).
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        // An empty block would make the gain ramp below divide by zero.
        if (frames == 0) return;
        float master = _master;
        lock (_lock)
        {
            foreach (var v in _voices)
            {
                // A skipped paused voice keeps its position and gains, so it resumes where it
                // stopped.
                if (v.Done || v.Paused) continue;
                var data = v.Clip.Samples;
                int len = data.Length;
                double pos = v.Position, step = v.Step;
                float gl = v.GainL, gr = v.GainR;
                // Gains move linearly across the block, because a jump once per game frame would
                // be heard as a click.
                float dl = (v.TargetL - gl) / frames, dr = (v.TargetR - gr) / frames;
                for (int i = 0; i < frames; i++)
                {
                    if (pos >= len)
                    {
                        if (!v.Loop) { v.Done = true; break; }
                        // Drops whole laps and keeps the fraction: with 1000 samples, position
                        // 2500.5 becomes 500.5. This also covers a step longer than the clip.
                        pos -= len * Math.Floor(pos / len);
                    }
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    // Interpolation at the last sample blends into the first when looping, which
                    // keeps the seam smooth; otherwise it holds the last sample.
                    int i1 = i0 + 1 < len ? i0 + 1 : (v.Loop ? 0 : i0);
                    float x = data[i0] + (data[i1] - data[i0]) * frac;
                    gl += dl; gr += dr;
                    stereo[2 * i] += x * gl;
                    stereo[2 * i + 1] += x * gr;
                    pos += step;
                }
                v.Position = pos;
                v.GainL = v.TargetL; v.GainR = v.TargetR;
            }
        }
        // Limiting works on the finished sum, outside the lock. A sum of 0.5 passes unchanged,
        // while 1.0 becomes 0.8 + 0.2 · tanh(1), about 0.95.
        for (int i = 0; i < stereo.Length; i++)
        {
            float y = stereo[i] * master;
            // Gentle limiter: linear up to 0.8, then a soft knee that never passes 1.
            if (y > 0.8f) y = 0.8f + 0.2f * MathF.Tanh((y - 0.8f) / 0.2f);
            else if (y < -0.8f) y = -0.8f + 0.2f * MathF.Tanh((y + 0.8f) / 0.2f);
            stereo[i] = y;
        }
    }

    public void Shutdown(Runtime runtime)
    {
        if (!_device) return;
        // Clearing the flag first makes a repeated call do nothing. The stream is stopped and
        // unloaded before its device closes, and the owner is released last so that another module
        // can open one.
        _device = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _deviceOwner = null;
    }
}
