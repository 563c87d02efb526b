using System.Numerics;
using System.Runtime.InteropServices;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Sound.Synth;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// Plays the scene's sound: the director decides what sounds, the mixer makes the stereo stream and this feeds it to
/// the library, with the music as a library stream that loops by itself. With no audio device it stays silent and
/// touches nothing; the director and mixer still run (the tests read them).
/// </summary>
public sealed unsafe class AudioMirror : IDisposable
{
    /// <summary>Frames per stream buffer: about 21 ms at 48 kHz; the library keeps two.</summary>
    public const int BufferFrames = 1024;

    private readonly SoundMixer _mixer = new();
    private readonly Task<SoundBank> _building;
    private SoundDirector? _director;
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly short[] _pcm = new short[BufferFrames * 2];
    private AudioStream _stream;
    private Music _music;
    private byte* _musicData;
    private bool _musicOn;
    private long _heardFrame = -1;
    private float _master = 1f, _musicVolume = 0.8f, _effects = 1f;

    /// <summary>A device is open.</summary>
    public bool Ready { get; }
    /// <summary>The sounds, once made (they are made beside the first frames, so start-up never waits for them).</summary>
    public SoundBank? Bank => _director == null ? null : _building.Result;
    public SoundDirector? Director => _director;
    public SoundMixer Mixer => _mixer;

    /// <param name="cacheDir">Where the made sounds are kept between runs; null makes them every time.</param>
    /// <param name="building">The sounds already being read or made (from <paramref name="cacheDir"/>); started here when not given.</param>
    public AudioMirror(bool enable, string? cacheDir = null, Task<SoundBank>? building = null)
    {
        _building = building ?? Task.Run(() => SoundBank.Build(cacheDir));
        if (!enable || !DeviceLikely(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, SoundCards)) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
        Ready = true;
    }

    // The first frame after the sounds are made: the director starts, and the music goes to the library.
    private bool Start()
    {
        if (_director != null) return true;
        if (!_building.IsCompleted) return false;
        var bank = _building.Result;
        _director = new SoundDirector(bank, _mixer);
        if (!Ready) return true;
        var wav = SoundBank.Wav(SoundSynth.ToPcm(bank.Clip(SoundCue.Music, 0)), SoundSynth.SampleRate, SoundSynth.Channels(SoundCue.Music));
        // The library reads the file as it streams, so the bytes live until the music is unloaded.
        _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(_musicData, wav.Length));
        fixed (byte* type = ".wav\0"u8) _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicData, wav.Length);
        _music.Looping = true;
        return true;
    }

    /// <summary>0..1; applies to everything.</summary>
    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0f, 1f); _mixer.MasterVolume = _master; } }
    public float MusicVolume { get => _musicVolume; set => _musicVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Headphones (the default) or speakers: how the two ears are told apart.</summary>
    public bool Headphones { get => _mixer.Headphones; set => _mixer.Headphones = value; }
    /// <summary>0..1; guns, steps, feedback and the ambience.</summary>
    public float EffectsVolume { get => _effects; set { _effects = Math.Clamp(value, 0f, 1f); _mixer.EffectsVolume = _effects; } }

    /// <summary>
    /// On Linux, whether a sound server or card is there at all: opening a device on a machine without one makes the
    /// sound library print a screenful of errors before it gives up. Elsewhere the library is asked directly.
    /// </summary>
    public static bool DeviceLikely(Func<string, string?> env, Func<string, bool> dirExists, Func<string, bool> fileExists, Func<IEnumerable<string>> cards)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrWhiteSpace(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (!dirExists("/dev/snd")) return false;
        foreach (var c in cards())
            if (Path.GetFileName(c).StartsWith("pcmC", StringComparison.Ordinal)) return true;
        return false;
    }

    private static IEnumerable<string> SoundCards()
    {
        try { return Directory.GetFiles("/dev/snd"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>Brings the sound in line with the scene after a frame, and keeps the library's buffers full.</summary>
    public void Update(Engine engine, FightEvents? fight, Vector3 listener, Quaternion listenerRotation, float dt)
    {
        var director = Start() ? _director : null;
        // Only after a frame of the game: paused, the scene and its fight events are the last frame's, already heard.
        if (director != null && engine.Clock.FrameCount != _heardFrame)
        {
            _heardFrame = engine.Clock.FrameCount;
            director.Update(engine, fight, listener, listenerRotation, dt);
        }
        if (!Ready)
        {
            // No device: the voices still run their course, so the mixer's state is what it would be with one.
            int frames = Math.Min(BufferFrames, (int)(dt * SoundSynth.SampleRate));
            if (frames > 0) _mixer.Mix(_mix, frames);
            return;
        }
        // Kept fed from the first frame (silence until the sounds are made), so the library never runs dry.
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(_mix, BufferFrames);
            for (int i = 0; i < _pcm.Length; i++) _pcm[i] = (short)(Math.Clamp(_mix[i], -1f, 1f) * 32767f);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
        if (director == null) return;
        if (director.MusicWanted != _musicOn)
        {
            _musicOn = director.MusicWanted;
            if (_musicOn) Raylib.PlayMusicStream(_music);
            else Raylib.StopMusicStream(_music);
        }
        if (_musicOn)
        {
            Raylib.SetMusicVolume(_music, _master * _musicVolume * director.MusicGain);
            Raylib.UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        if (_musicData != null)
        {
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_musicData);
        }
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
