/*
 * Renders each sound kind and variant once into a small pool of raylib voices, then plays from
 * that pool as the scene's emitters change. The constructor fills the pool and sets Ready; Update
 * runs after a game frame and compares each emitter with its Tracked record. Looping or ordinary
 * clips go through StartMain and StopMain, while one-shots go straight to Voice and are not
 * tracked afterwards. Prune drops records of destroyed emitters, and Dispose releases the pool and
 * the device.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Plays what the scene's sound emitters say is playing. The emitters keep their own state from game time; this
/// only watches their start and stop counters and mirrors them into library sounds. With no audio device it stays
/// silent and touches nothing.
/// </summary>
public sealed unsafe class AudioMirror : IDisposable
{
    /// <summary>
    /// Up to four plays of the same kind and variant can overlap; a fifth takes the first one's
    /// slot again.
    /// </summary>
    private const int Voices = 4;

    private sealed class Tracked
    {
        /// <summary>
        /// Counters as last seen. Only a difference matters, so several starts between two updates
        /// give one sound, the latest.
        /// </summary>
        public long PlaySerial, StopSerial;
        /// <summary>
        /// MainKind is -1 while no main sound is held; otherwise the three values index _voices.
        /// </summary>
        public int MainKind = -1, MainVariant, MainVoice;
        public float Volume = 1f, Pan = 0.5f;
    }

    /// <summary>
    /// Slot 0 of each kind and variant owns the samples; the higher slots are aliases sharing them.
    /// </summary>
    private readonly Sound[,,] _voices;
    private readonly int[,] _nextVoice;
    private readonly Dictionary<SoundEmitter, Tracked> _emitters = new();
    private readonly List<SoundEmitter> _gone = new();
    /// <summary>
    /// Kinds are used directly as array indices, so SoundKind values must run from 0 without gaps.
    /// </summary>
    private readonly int _kinds = Enum.GetValues<SoundKind>().Length;

    public bool Ready { get; }

    public AudioMirror(bool enable)
    {
        _voices = new Sound[_kinds, SoundSynth.Variants, Voices];
        _nextVoice = new int[_kinds, SoundSynth.Variants];
        if (!enable || !DeviceLikely(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, SoundCards)) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return;
        for (int k = 0; k < _kinds; k++)
            for (int v = 0; v < SoundSynth.Variants; v++)
            {
                var pcm = SoundSynth.Render((SoundKind)k, v);
                var data = (short*)NativeMemory.Alloc((nuint)(pcm.Length * sizeof(short)));
                pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                var sound = Raylib.LoadSoundFromWave(wave);
                // The library has copied the samples into its own buffer by now, so the native
                // block can go.
                NativeMemory.Free(data);
                _voices[k, v, 0] = sound;
                for (int a = 1; a < Voices; a++) _voices[k, v, a] = Raylib.LoadSoundAlias(sound);
            }
        Ready = true;
    }

    /// <summary>
    /// On Linux, whether a sound server or card is there at all: opening a device on a machine without one makes the
    /// sound library print a screenful of errors before it gives up. Elsewhere the library is asked directly.
    /// </summary>
    public static bool DeviceLikely(Func<string, string?> env, Func<string, bool> dirExists, Func<string, bool> fileExists, Func<IEnumerable<string>> cards)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A configured server address is accepted as it stands, without trying to reach it.
        if (!string.IsNullOrWhiteSpace(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (!dirExists("/dev/snd")) return false;
        // Only PCM nodes count: pcmC0D0p is a match, while controlC0 or timer alone is not.
        foreach (var c in cards())
            if (Path.GetFileName(c).StartsWith("pcmC", StringComparison.Ordinal)) return true;
        return false;
    }

    private static IEnumerable<string> SoundCards()
    {
        try { return Directory.GetFiles("/dev/snd"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>Brings the real sounds in line with the emitters after a frame.</summary>
    public void Update(Engine engine, Vector3 listener, Quaternion listenerRotation)
    {
        if (!Ready) return;
        var right = Vector3.Transform(VectorMath.Right, listenerRotation);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // Destroyed objects are left to Prune, which stops their main sound and removes the
            // record.
            if (o.IsDestroyed) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not SoundEmitter e) continue;
                if (!_emitters.TryGetValue(e, out var t))
                {
                    // First seen after the frame that made it: whatever it plays now (music from a set-up step) starts.
                    _emitters[e] = t = new Tracked { PlaySerial = e.PlaySerial, StopSerial = e.StopSerial };
                    // Must come before any start, because Voice reads the volume and pan stored
                    // here.
                    Place(e, t, listener, right);
                    if (e.isPlaying && e.LastStarted is { } first)
                    {
                        if (e.LastWasOneShot) Voice(first, t, out _);
                        else StartMain(e, t);
                    }
                    continue;
                }
                Place(e, t, listener, right);
                // Stops are handled before starts, so a stop and restart within one frame ends the
                // old sound and leaves the new one playing.
                if (e.StopSerial != t.StopSerial)
                {
                    t.StopSerial = e.StopSerial;
                    StopMain(t);
                }
                if (e.PlaySerial != t.PlaySerial)
                {
                    t.PlaySerial = e.PlaySerial;
                    var clip = e.LastStarted;
                    if (clip != null)
                    {
                        if (e.LastWasOneShot) Voice(clip, t, out _);
                        else StartMain(e, t);
                    }
                }
                // A looping clip is restarted when the samples run out while the emitter still plays.
                if (t.MainKind >= 0 && e.Loop && e.isPlaying && !Raylib.IsSoundPlaying(_voices[t.MainKind, t.MainVariant, t.MainVoice]))
                    Raylib.PlaySound(_voices[t.MainKind, t.MainVariant, t.MainVoice]);
                // Catches an emitter that is no longer playing although its stop counter did not
                // change, such as a clip that ran out.
                if (t.MainKind >= 0 && !e.isPlaying) StopMain(t);
            }
        }
    }

    /// <summary>
    /// Volume halves at distance 12 and falls to a quarter at 36. A source directly to the right
    /// gets pan 0.1, one directly to the left 0.9. Flat emitters keep their own volume and stay
    /// centred, as does the pan of one at the listener's position, where no direction can be
    /// computed.
    /// </summary>
    private static void Place(SoundEmitter e, Tracked t, Vector3 listener, Vector3 right)
    {
        float vol = Math.Clamp(e.Volume, 0f, 1f), pan = 0.5f;
        if (!e.Flat)
        {
            var d = e.Object.Position - listener;
            float dist = d.Length();
            vol *= 1f / (1f + dist / 12f);
            if (dist > 1e-3f) pan = 0.5f - 0.4f * Vector3.Dot(d / dist, right); // the library's pan: 1 is left
        }
        t.Volume = vol;
        t.Pan = pan;
    }

    private void StartMain(SoundEmitter e, Tracked t)
    {
        // An emitter holds one main sound at a time, so the old one ends first, even when the new
        // clip is null.
        StopMain(t);
        if (e.clip == null) return;
        if (Voice(e.clip, t, out int voice))
        {
            t.MainKind = (int)e.clip.Kind;
            // Must match the index computed in Voice, or StopMain would stop a different sound.
            t.MainVariant = Math.Abs(e.clip.Variant) % SoundSynth.Variants;
            t.MainVoice = voice;
        }
    }

    private void StopMain(Tracked t)
    {
        if (t.MainKind < 0) return;
        Raylib.StopSound(_voices[t.MainKind, t.MainVariant, t.MainVoice]);
        t.MainKind = -1;
    }

    private bool Voice(SoundClip clip, Tracked t, out int voice)
    {
        int k = (int)clip.Kind, v = Math.Abs(clip.Variant) % SoundSynth.Variants;
        voice = _nextVoice[k, v];
        // Slots are handed out in turn, 0, 1, 2, 3, 0, and the turn is shared by all emitters
        // using this kind and variant.
        _nextVoice[k, v] = (voice + 1) % Voices;
        var s = _voices[k, v, voice];
        Raylib.SetSoundVolume(s, t.Volume);
        Raylib.SetSoundPan(s, t.Pan);
        Raylib.PlaySound(s);
        return true;
    }

    /// <summary>Forgets emitters that no longer exist.</summary>
    public void Prune()
    {
        foreach (var e in _emitters.Keys)
            if (e.Object == null || e.Object.IsDestroyed) _gone.Add(e);
        foreach (var e in _gone)
        {
            // Stop before removing: the record is what tells which voice the emitter holds.
            StopMain(_emitters[e]);
            _emitters.Remove(e);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (!Ready) return;
        for (int k = 0; k < _kinds; k++)
            for (int v = 0; v < SoundSynth.Variants; v++)
            {
                // Aliases go before slot 0, whose samples they share, and the device closes last.
                for (int a = 1; a < Voices; a++) Raylib.UnloadSoundAlias(_voices[k, v, a]);
                Raylib.UnloadSound(_voices[k, v, 0]);
            }
        Raylib.CloseAudioDevice();
    }
}
