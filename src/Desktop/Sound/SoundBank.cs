using Kelmora.Platform;
using System.Buffers.Binary;
using System.Diagnostics;
using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Sound;

/// <summary>Every cue and variant, synthesized once (in parallel) and kept for the mixer.</summary>
public sealed class SoundBank
{
    private readonly float[][][] _clips;

    private SoundBank(float[][][] clips, double seconds, bool cached = false)
    {
        _clips = clips;
        BuildSeconds = seconds;
        FromCache = cached;
    }

    /// <summary>How long synthesis (or reading the cache) took.</summary>
    public double BuildSeconds { get; }
    /// <summary>Read from the cache rather than made.</summary>
    public bool FromCache { get; }

    private static readonly byte[] Magic = "KSND2\n"u8.ToArray();

    /// <summary>
    /// The sounds from <paramref name="cacheDir"/> if this very build made them there before, else made and kept there.
    /// A cache that cannot be read or written is passed over: the sounds are made, nothing else happens.
    /// </summary>
    public static SoundBank Build(string? cacheDir)
    {
        if (cacheDir == null) return Build();
        long t0 = Stopwatch.GetTimestamp();
        string path = CachePath(cacheDir);
        try
        {
            if (File.Exists(path) && Read(File.ReadAllBytes(path)) is { } clips)
                return new SoundBank(clips, Stopwatch.GetElapsedTime(t0).TotalSeconds, cached: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var bank = Build();
        try
        {
            Directory.CreateDirectory(cacheDir);
            foreach (var old in Directory.GetFiles(cacheDir, "sounds-*.bin")) File.Delete(old);
            // A temp no one can guess, removed again when the disk refuses it.
            SafeFile.WriteReplacing(path, bank.Bytes());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kelmora: sound cache not written ({ex.Message}); the sounds are made again next time");
        }
        return bank;
    }

    /// <summary>One file per build of the synthesizer, so a changed recipe is never played from an old cache.</summary>
    public static string CachePath(string cacheDir) =>
        Path.Combine(cacheDir, "sounds-" + typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId.ToString("N") + ".bin");

    private byte[] Bytes()
    {
        long size = Magic.Length;
        // The samples are made on the 16-bit grid, so two bytes keep each one exactly.
        foreach (var cue in _clips) foreach (var clip in cue) size += 4 + clip.Length * 2L;
        var b = new byte[size];
        Magic.CopyTo(b, 0);
        int at = Magic.Length;
        foreach (var cue in _clips)
            foreach (var clip in cue)
            {
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), clip.Length);
                var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(b.AsSpan(at + 4, clip.Length * 2));
                for (int i = 0; i < clip.Length; i++) pcm[i] = (short)MathF.Round(clip[i] * 32767f);
                at += 4 + clip.Length * 2;
            }
        return b;
    }

    // Null unless every cue and variant is there at its exact length.
    private static float[][][]? Read(byte[] b)
    {
        if (b.Length < Magic.Length || !b.AsSpan(0, Magic.Length).SequenceEqual(Magic) || !BitConverter.IsLittleEndian) return null;
        var cues = SoundSynth.Cues;
        var clips = new float[cues.Length][][];
        int at = Magic.Length;
        for (int c = 0; c < cues.Length; c++)
        {
            clips[c] = new float[SoundSynth.Variants(cues[c])][];
            int want = SoundSynth.Length(cues[c]);
            for (int v = 0; v < clips[c].Length; v++)
            {
                if (at + 4 > b.Length || BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)) != want || at + 4 + want * 2L > b.Length) return null;
                var clip = new float[want];
                var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(b.AsSpan(at + 4, want * 2));
                for (int i = 0; i < want; i++) clip[i] = pcm[i] / 32767f;
                clips[c][v] = clip;
                at += 4 + want * 2;
            }
        }
        return at == b.Length ? clips : null;
    }

    public static SoundBank Build()
    {
        long t0 = Stopwatch.GetTimestamp();
        var cues = SoundSynth.Cues;
        var clips = new float[cues.Length][][];
        var jobs = new List<(int cue, int variant)>();
        for (int c = 0; c < cues.Length; c++)
        {
            clips[c] = new float[SoundSynth.Variants(cues[c])][];
            for (int v = 0; v < clips[c].Length; v++) jobs.Add((c, v));
        }
        // Longest first, so the music does not start last and hold everyone up.
        jobs.Sort((a, b) => SoundSynth.Seconds(cues[b.cue]).CompareTo(SoundSynth.Seconds(cues[a.cue])));
        Parallel.ForEach(jobs, j => clips[j.cue][j.variant] = SoundSynth.Render(cues[j.cue], j.variant));
        return new SoundBank(clips, Stopwatch.GetElapsedTime(t0).TotalSeconds);
    }

    public int Variants(SoundCue cue) => _clips[(int)cue].Length;

    public float[] Clip(SoundCue cue, int variant)
    {
        var v = _clips[(int)cue];
        return v[((variant % v.Length) + v.Length) % v.Length];
    }

    /// <summary>The stereo fight the export adds after the clips.</summary>
    public const string MixFile = "mix-firefight.wav";

    /// <summary>File name of one variant, e.g. "glock-shot-2.wav".</summary>
    public static string FileName(SoundCue cue, int variant)
    {
        var name = cue.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append('-');
            sb.Append(char.ToLowerInvariant(name[i]));
        }
        return $"{sb}-{variant + 1}.wav";
    }

    /// <summary>The listening set's folder inside the export, and the raid's bed rendered through the mixer.</summary>
    public const string PositionsDir = "positions", BedFile = "bed-raid.wav";
    /// <summary>Seconds of the bed in the export: past a minute, so a repeat would show.</summary>
    public const float BedSeconds = 75f;

    /// <summary>
    /// Writes every cue and variant into <paramref name="dir"/>, a short fight and the raid's bed through the mixer, and
    /// the listening set (the soldier's shot from fixed places) into its <c>positions</c> folder; returns the paths written.
    /// </summary>
    public List<string> Export(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var cue in SoundSynth.Cues)
            for (int v = 0; v < Variants(cue); v++)
            {
                var path = Path.Combine(dir, FileName(cue, v));
                File.WriteAllBytes(path, Wav(SoundSynth.ToPcm(Clip(cue, v)), SoundSynth.SampleRate, SoundSynth.Channels(cue)));
                written.Add(path);
            }
        var mix = Path.Combine(dir, MixFile);
        File.WriteAllBytes(mix, Wav(SoundSynth.ToPcm(SoundCheck.Render(this, SoundCheck.Firefight(), 3.5f, ambience: true)), SoundSynth.SampleRate, 2));
        written.Add(mix);
        var bed = Path.Combine(dir, BedFile);
        File.WriteAllBytes(bed, Wav(SoundSynth.ToPcm(SoundCheck.Render(this, [], BedSeconds, ambience: true)), SoundSynth.SampleRate, 2));
        written.Add(bed);
        var positions = Path.Combine(dir, PositionsDir);
        Directory.CreateDirectory(positions);
        foreach (var place in SoundCheck.Places)
        {
            var path = Path.Combine(positions, place.Name + ".wav");
            File.WriteAllBytes(path, Wav(SoundSynth.ToPcm(SoundCheck.Position(this, place)), SoundSynth.SampleRate, 2));
            written.Add(path);
        }
        return written;
    }

    /// <summary>A 16-bit PCM WAV file.</summary>
    public static byte[] Wav(ReadOnlySpan<short> pcm, int rate, int channels)
    {
        var b = new byte[44 + pcm.Length * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }
}
