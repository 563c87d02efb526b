namespace Kelmora.Desktop.Sound.Synth;

/// <summary>Every sound the host can play. The scripts' clip kinds map onto these, and the host adds its own.</summary>
public enum SoundCue
{
    GlockShot, MosinShot, FalShot, MacShot, SoldierShot, SniperShot, BossShot,
    FlyBy, WallHit, NearMiss, BodyHit, HitConfirm, Kill, Hurt,
    PlayerStep, EnemyStep, Jump, Land,
    GlockReload, MosinReload, FalReload, MacReload,
    Click, Ambience, Music,
    MosinBolt, EmptyClick, WeaponSwitch, WeaponPickup, ItemPickup, Medkit, Armour, Casing,
    Gust, Machinery, FarGunfire, Dog,
}

/// <summary>
/// Makes every cue from code into mono samples at 48 kHz: the same samples on every run (noise from a fixed seed per
/// cue and variant), so no audio files are needed. Variants of a cue differ in their numbers, not only their noise.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 48000;
    /// <summary>Loudest sample any clip may have; the mix adds its own headroom on top.</summary>
    public const float Peak = 0.79f;

    public static readonly SoundCue[] Cues = Enum.GetValues<SoundCue>();

    public static int Variants(SoundCue cue) => cue switch
    {
        SoundCue.Music or SoundCue.Ambience or SoundCue.GlockReload or SoundCue.MosinReload or SoundCue.FalReload or SoundCue.MacReload
            or SoundCue.WeaponPickup or SoundCue.Medkit or SoundCue.Armour => 1,
        _ => 3,
    };

    /// <summary>Seconds each cue runs; the reloads match the weapons' reload times, the loops are what repeats.</summary>
    public static float Seconds(SoundCue cue) => cue switch
    {
        SoundCue.GlockShot => 0.5f,
        SoundCue.MosinShot => 1.4f,
        SoundCue.FalShot => 0.95f,
        SoundCue.MacShot => 0.3f,
        SoundCue.SoldierShot => 0.9f,
        SoundCue.SniperShot => 1.5f,
        SoundCue.BossShot => 1.1f,
        SoundCue.FlyBy => 0.4f,
        SoundCue.WallHit => 0.4f,
        SoundCue.NearMiss => 0.45f,
        SoundCue.BodyHit => 0.22f,
        SoundCue.HitConfirm => 0.12f,
        SoundCue.Kill => 0.5f,
        SoundCue.Hurt => 0.4f,
        SoundCue.PlayerStep => 0.18f,
        SoundCue.EnemyStep => 0.24f,
        SoundCue.Jump => 0.25f,
        SoundCue.Land => 0.32f,
        SoundCue.GlockReload => ReloadSeconds(0),
        SoundCue.MosinReload => ReloadSeconds(1),
        SoundCue.FalReload => ReloadSeconds(2),
        SoundCue.MacReload => ReloadSeconds(3),
        SoundCue.Click => 0.05f,
        SoundCue.Ambience => 24f,
        SoundCue.Music => 60f,
        SoundCue.MosinBolt => 0.8f,
        SoundCue.EmptyClick => 0.12f,
        SoundCue.WeaponSwitch => 0.6f,
        SoundCue.WeaponPickup => 0.75f,
        SoundCue.ItemPickup => 0.4f,
        SoundCue.Medkit => 1.6f,
        SoundCue.Armour => 1.3f,
        SoundCue.Casing => 0.35f,
        SoundCue.Gust => 4f,
        SoundCue.Machinery => 3f,
        SoundCue.FarGunfire => 2.5f,
        SoundCue.Dog => 2.2f,
        _ => 0.2f,
    };

    /// <summary>The weapons' reload times (Glock, Mosin, FAL, MAC-11); the player plays his at the actual time.</summary>
    public static float ReloadSeconds(int gun) => gun switch { 0 => 2f, 1 => 5f, 2 => 3.5f, _ => 3f };

    public static bool Loops(SoundCue cue) => cue is SoundCue.Music or SoundCue.Ambience;

    /// <summary>The music is made in stereo (interleaved); every other cue is mono and placed by the mixer.</summary>
    public static int Channels(SoundCue cue) => cue == SoundCue.Music ? 2 : 1;

    /// <summary>Samples in one variant of a cue, all channels.</summary>
    public static int Length(SoundCue cue) => (int)(Seconds(cue) * SampleRate) * Channels(cue);

    public static float[] Render(SoundCue cue, int variant)
    {
        var buf = new float[Length(cue)];
        var rng = new SynthNoise((uint)((int)cue * 7919 + variant * 104729 + 12345));
        // Each variant draws its own numbers first, so variant 0 of every cue is not the same as before a change elsewhere.
        for (int i = 0; i < variant * 5; i++) rng.Next();
        switch (cue)
        {
            case SoundCue.GlockShot: Shot(buf, ref rng, Guns.Glock); break;
            case SoundCue.MosinShot: Shot(buf, ref rng, Guns.Mosin); break;
            case SoundCue.FalShot: Shot(buf, ref rng, Guns.Fal); break;
            case SoundCue.MacShot: Shot(buf, ref rng, Guns.Mac); break;
            case SoundCue.SoldierShot: Shot(buf, ref rng, Guns.Soldier); break;
            case SoundCue.SniperShot: Shot(buf, ref rng, Guns.Sniper); break;
            case SoundCue.BossShot: Shot(buf, ref rng, Guns.Boss); break;
            case SoundCue.FlyBy: Recipes.FlyBy(buf, ref rng); break;
            case SoundCue.WallHit: Recipes.WallHit(buf, ref rng, variant); break;
            case SoundCue.NearMiss: Recipes.NearMiss(buf, ref rng); break;
            case SoundCue.BodyHit: Recipes.BodyHit(buf, ref rng); break;
            case SoundCue.HitConfirm: Recipes.HitConfirm(buf, ref rng); break;
            case SoundCue.Kill: Recipes.Kill(buf, ref rng); break;
            case SoundCue.Hurt: Recipes.Hurt(buf, ref rng); break;
            case SoundCue.PlayerStep: Recipes.Step(buf, ref rng, heavy: false); break;
            case SoundCue.EnemyStep: Recipes.Step(buf, ref rng, heavy: true); break;
            case SoundCue.Jump: Recipes.Jump(buf, ref rng); break;
            case SoundCue.Land: Recipes.Land(buf, ref rng); break;
            case SoundCue.GlockReload: Reloads.Render(buf, ref rng, 0); break;
            case SoundCue.MosinReload: Reloads.Render(buf, ref rng, 1); break;
            case SoundCue.FalReload: Reloads.Render(buf, ref rng, 2); break;
            case SoundCue.MacReload: Reloads.Render(buf, ref rng, 3); break;
            case SoundCue.Click: Recipes.Click(buf, ref rng); break;
            case SoundCue.Ambience: Ambience.Render(buf, ref rng); break;
            case SoundCue.Music: MusicLoop.Render(buf); break;
            case SoundCue.MosinBolt: Reloads.Render(buf, ref rng, Handling.Bolt); break;
            case SoundCue.EmptyClick: Reloads.Render(buf, ref rng, Handling.Empty); break;
            case SoundCue.WeaponSwitch: Reloads.Render(buf, ref rng, Handling.Switch); break;
            case SoundCue.WeaponPickup: Reloads.Render(buf, ref rng, Handling.Pickup); break;
            case SoundCue.ItemPickup: Reloads.Render(buf, ref rng, Handling.Item); break;
            case SoundCue.Medkit: Handling.Medkit(buf, ref rng); break;
            case SoundCue.Armour: Handling.Armour(buf, ref rng); break;
            case SoundCue.Casing: Handling.Casing(buf, ref rng); break;
            case SoundCue.Gust: Beds.Gust(buf, ref rng); break;
            case SoundCue.Machinery: Beds.Machinery(buf, ref rng); break;
            case SoundCue.FarGunfire: Beds.FarGunfire(buf, ref rng); break;
            case SoundCue.Dog: Beds.Dog(buf, ref rng); break;
        }
        Finish(buf, Loops(cue), Loops(cue) ? 0.6f : Peak);
        return buf;
    }

    /// <summary>A cue's samples as 16-bit PCM (for export and the library).</summary>
    public static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>Takes out any DC, brings the peak to <paramref name="peak"/> and lets one-shots end at rest.</summary>
    private static void Finish(float[] buf, bool loop, float peak)
    {
        if (!loop)
        {
            // A DC blocker would smear the transients; subtracting the mean of a one-shot is enough.
            float mean = 0f;
            for (int i = 0; i < buf.Length; i++) mean += buf[i];
            mean /= Math.Max(1, buf.Length);
            for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
            int fade = Math.Min(buf.Length / 4, SampleRate / 200);
            for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
            // Starting from exactly zero: the first sample is a step otherwise.
            buf[0] = 0f;
        }
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max <= 0f) return;
        float g = peak / max;
        // On the 16-bit grid the files and the cache use, so a sound read back is the sound made.
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Round(buf[i] * g * 32767f) / 32767f;
    }

    /// <summary>The numbers that make one gun sound like itself.</summary>
    internal readonly record struct Gun(
        float Crack, float CrackTau, float CrackHz,
        float Body, float BodyHz, float BodyTau,
        float Band, float BandHz, float BandQ, float BandTau,
        float Tail, float TailTau, float TailHz,
        float Mech, float MechAt, float MechHz,
        float Echo, float EchoMs, float Drive);

    internal static class Guns
    {
        // A 9 mm pistol: bright crack, a short mid punch, a room-sized tail, the slide cycling.
        public static readonly Gun Glock = new(1.0f, 0.0012f, 2500f, 0.8f, 170f, 0.03f, 0.7f, 1800f, 1.4f, 0.025f, 0.35f, 0.12f, 1800f, 0.25f, 0.045f, 3400f, 0.35f, 38f, 2.2f);
        // A full-power bolt rifle: the hardest crack, a deep boom and a long rolling tail.
        public static readonly Gun Mosin = new(1.2f, 0.002f, 1800f, 1.3f, 75f, 0.09f, 0.8f, 900f, 0.9f, 0.06f, 0.6f, 0.45f, 900f, 0f, 0f, 0f, 0.5f, 95f, 3.0f);
        // A battle rifle: strong crack, a harsh upper-mid bark, a mid-length tail.
        public static readonly Gun Fal = new(1.1f, 0.0016f, 2200f, 1.0f, 115f, 0.05f, 1.0f, 2600f, 1.8f, 0.04f, 0.5f, 0.28f, 1400f, 0.15f, 0.07f, 2600f, 0.45f, 62f, 2.6f);
        // A suppressed machine pistol: little crack, a low "pft", mostly the bolt clacking.
        public static readonly Gun Mac = new(0.15f, 0.0008f, 4000f, 0.45f, 210f, 0.018f, 0.9f, 750f, 1.1f, 0.02f, 0.15f, 0.05f, 1200f, 0.9f, 0.012f, 2900f, 0.15f, 22f, 1.4f);
        // The enemies' rifle: darker than the player's guns, a hollow mid honk and a far-off slap.
        public static readonly Gun Soldier = new(0.7f, 0.0014f, 1500f, 1.0f, 135f, 0.045f, 0.9f, 1250f, 2.5f, 0.05f, 0.5f, 0.35f, 700f, 0f, 0f, 0f, 0.55f, 120f, 2.0f);
        // The sniper: a whip-like crack ahead of a long thin tail.
        public static readonly Gun Sniper = new(1.5f, 0.003f, 5500f, 0.35f, 130f, 0.035f, 0.8f, 3600f, 3.5f, 0.03f, 0.4f, 0.6f, 3200f, 0f, 0f, 0f, 0.6f, 160f, 2.4f);
        // The boss's gun: a heavy low thump with a growl.
        public static readonly Gun Boss = new(1.0f, 0.0015f, 1800f, 1.6f, 55f, 0.12f, 1.0f, 340f, 0.8f, 0.08f, 0.55f, 0.4f, 450f, 0f, 0f, 0f, 0.5f, 80f, 3.2f);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Shot(float[] buf, ref SynthNoise rng, Gun g)
    {
        float j = 0.06f;
        float crackA = OnePole.Coefficient(g.CrackHz * rng.Jitter(j)), tailHz = g.TailHz * rng.Jitter(j), tailA = OnePole.Coefficient(tailHz);
        float bodyHz = g.BodyHz * rng.Jitter(j), bodyTau = g.BodyTau * rng.Jitter(0.1f), bandTau = g.BandTau * rng.Jitter(0.1f);
        float tailTau = g.TailTau * rng.Jitter(0.12f), mechHz = g.MechHz * rng.Jitter(j), mechAt = g.MechAt * rng.Jitter(0.1f);
        // White noise through a one-pole low-pass loses this much level; the tail is set by its gain, not its cut-off.
        float tailComp = MathF.Sqrt((2f - tailA) / tailA);
        var hp = new OnePole();
        var tail = new OnePole();
        var tail2 = new OnePole();
        var band = new Svf();
        band.Tune(g.BandHz * rng.Jitter(j), g.BandQ);
        double phase = 0;
        // Decays stepped by a constant factor per sample rather than an exponential per sample: the same curves, cheaper.
        float crackE = g.Crack, sweepE = 1.8f, bodyE = g.Body, midE = g.Band * 2f, airE = 1.5f * g.Tail, mechE = g.Mech * 0.5f, clickE = g.Mech * 0.5f;
        float crackK = Step(g.CrackTau), sweepK = Step(0.007f), bodyK = Step(bodyTau), midK = Step(bandTau), airK = Step(tailTau), mechK = Step(0.005f), clickK = Step(0.0015f);
        int air0 = (int)(0.003f * SampleRate), airRise = (int)(0.012f * SampleRate), mech0 = (int)(mechAt * SampleRate);
        int blast = (int)(0.0006f * SampleRate), bodyRise = (int)(0.0004f * SampleRate), midRise = (int)(0.0008f * SampleRate);
        float mechW = 2f * MathF.PI * mechHz / SampleRate;
        for (int i = 0; i < buf.Length; i++)
        {
            float n = rng.Next();
            float crack = hp.High(n, crackA) * crackE;
            crackE *= crackK;
            // The muzzle blast's first pressure swing: one fast positive half-wave.
            if (i < blast) crack += g.Crack * MathF.Sin(MathF.PI * i / blast);
            phase += 2.0 * Math.PI * bodyHz * (1f + sweepE) / SampleRate;
            sweepE *= sweepK;
            float body = MathF.Sin((float)phase) * bodyE * (i < bodyRise ? i / (float)bodyRise : 1f);
            bodyE *= bodyK;
            float mid = band.Band(n) * midE * (i < midRise ? i / (float)midRise : 1f);
            midE *= midK;
            // The room's tail darkens as it dies: highs go first.
            if ((i & 63) == 0)
            {
                tailA = OnePole.Coefficient(tailHz * (0.35f + 2.65f * MathF.Exp(-i / (0.06f * SampleRate))));
                tailComp = MathF.Sqrt((2f - tailA) / tailA);
            }
            float air = tail2.Low(tail.Low(n, tailA), tailA) * tailComp;
            if (i >= air0)
            {
                air *= airE * (i - air0 < airRise ? (i - air0) / (float)airRise : 1f);
                airE *= airK;
            }
            else air = 0f;
            float mech = 0f;
            if (g.Mech > 0f && i >= mech0)
            {
                int u = i - mech0;
                mech = (MathF.Sin(mechW * u) + 0.6f * MathF.Sin(mechW * 1.53f * u)) * mechE + n * clickE;
                mechE *= mechK;
                clickE *= clickK;
            }
            // The blast's body is driven into the round; the crack stays clean on top, so the shot cracks before it roars.
            float x = body + mid + air;
            buf[i] = MathF.Tanh(x * g.Drive) / g.Drive + 0.5f * crack + mech;
        }
        Echo(buf, g.Echo, g.EchoMs * rng.Jitter(0.15f));
        // The tail dies away before the clip ends rather than being cut off there; the mixer's room carries it on.
        // The mean first: taken out after the fade, it would leave a step standing at the end.
        float mean = 0f;
        for (int i = 0; i < buf.Length; i++) mean += buf[i];
        mean /= buf.Length;
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
        int fade = buf.Length / 2, from = buf.Length - fade;
        for (int i = 0; i < fade; i++)
        {
            float c = MathF.Cos(0.5f * MathF.PI * i / fade);
            buf[from + i] *= c * c;
        }
    }

    /// <summary>The factor a decay of time constant <paramref name="tau"/> seconds falls by each sample.</summary>
    internal static float Step(float tau) => MathF.Exp(-1f / (tau * SampleRate));

    /// <summary>Two reflections off nearby walls, dulled; in place, reading only samples not yet touched.</summary>
    internal static void Echo(float[] buf, float gain, float ms)
    {
        if (gain <= 0f) return;
        int d1 = (int)(ms * 0.001f * SampleRate), d2 = (int)(ms * 1.7f * 0.001f * SampleRate);
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        float a = OnePole.Coefficient(2500f);
        for (int i = buf.Length - 1; i >= d1; i--)
        {
            float e = lp1.Low(buf[i - d1], a) * gain;
            if (i >= d2) e += lp2.Low(buf[i - d2], a) * gain * 0.55f;
            buf[i] += e;
        }
    }
}
