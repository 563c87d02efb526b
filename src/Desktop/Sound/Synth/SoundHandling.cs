namespace Kelmora.Desktop.Sound.Synth;

/// <summary>The guns and kit in the player's hands: the bolt, a dry trigger, switching, picking up, healing, armour, cases.</summary>
internal static class Handling
{
    private const float Sr = SoundSynth.SampleRate;
    private static Reloads.Part C(float at, float hz, float gain, float tau) => Reloads.C(at, hz, gain, tau);
    private static Reloads.Part S(float at, float length, float hz, float gain) => Reloads.S(at, length, hz, gain);
    private static Reloads.Part R(float at, float length) => Reloads.R(at, length);

    // Handle up, bolt back (the case flies), bolt home, handle down.
    public static readonly Reloads.Part[] Bolt =
        [C(0.0f, 2600f, 0.8f, 0.005f), S(0.05f, 0.14f, 1700f, 0.6f), C(0.19f, 3400f, 0.65f, 0.004f), S(0.31f, 0.12f, 1900f, 0.55f), C(0.44f, 2300f, 1f, 0.006f), C(0.53f, 2000f, 0.7f, 0.006f)];
    // The hammer or striker falling on nothing.
    public static readonly Reloads.Part[] Empty = [C(0.0f, 4200f, 0.8f, 0.002f), C(0.011f, 2600f, 0.45f, 0.003f)];
    public static readonly Reloads.Part[] Switch = [R(0f, 0.25f), S(0.18f, 0.12f, 1400f, 0.5f), C(0.34f, 2200f, 0.8f, 0.006f)];
    public static readonly Reloads.Part[] Pickup = [R(0f, 0.35f), C(0.3f, 1800f, 0.8f, 0.008f), S(0.4f, 0.15f, 1600f, 0.5f), C(0.58f, 2600f, 0.7f, 0.005f)];
    public static readonly Reloads.Part[] Item = [R(0f, 0.25f), C(0.2f, 900f, 0.6f, 0.01f)];

    /// <summary>A medkit: the pouch's zip, the wrapper torn, the injector's click and its hiss.</summary>
    public static void Medkit(float[] b, ref SynthNoise r)
    {
        Teeth(b, ref r, 0.02f, 0.35f, 70f, 3200f, 0.7f);
        Reloads.Render(b, ref r, [R(0.5f, 0.3f), C(1.1f, 3000f, 0.9f, 0.003f)]);
        var f = new Svf();
        f.Tune(6000f, 0.7f);
        int from = (int)(1.14f * Sr), to = Math.Min(b.Length, from + (int)(0.35f * Sr));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / Sr;
            b[i] += 0.35f * f.Band(r.Next()) * Env.Window(t, 0f, 0.35f);
        }
    }

    /// <summary>An armour plate: the carrier's flap ripped open, the plate slid in, a heavy knock, the flap pressed shut.</summary>
    public static void Armour(float[] b, ref SynthNoise r)
    {
        Teeth(b, ref r, 0f, 0.3f, 110f, 2500f, 0.8f);
        Reloads.Render(b, ref r, [S(0.4f, 0.25f, 900f, 0.6f), C(0.68f, 600f, 1f, 0.02f), R(0.8f, 0.3f)]);
        Teeth(b, ref r, 1.02f, 0.18f, 140f, 2000f, 0.4f);
    }

    /// <summary>Hook-and-loop or a zip: a fast run of tiny tears.</summary>
    private static void Teeth(float[] b, ref SynthNoise r, float at, float length, float rate, float hz, float gain)
    {
        var f = new Svf();
        f.Tune(hz, 0.9f);
        int from = (int)(at * Sr), to = Math.Min(b.Length, from + (int)(length * Sr));
        float jitter = r.Range(0.9f, 1.1f);
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / Sr;
            float tooth = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * rate * jitter * t);
            b[i] += gain * 2.2f * f.Band(r.Next()) * tooth * tooth * tooth * Env.Window(t, 0f, length);
        }
    }

    /// <summary>A brass case landing: a bright ring, then two smaller bounces.</summary>
    public static void Casing(float[] b, ref SynthNoise r)
    {
        float hz = r.Range(5200f, 6400f);
        float[] at = [0f, r.Range(0.07f, 0.1f), r.Range(0.14f, 0.18f)];
        float[] gain = [1f, 0.45f, 0.2f];
        for (int k = 0; k < at.Length; k++)
        {
            var hp = new OnePole();
            float a = OnePole.Coefficient(3000f);
            int from = (int)(at[k] * Sr);
            float h = hz * r.Jitter(0.02f);
            for (int i = from; i < b.Length; i++)
            {
                float t = (i - from) / Sr;
                b[i] += gain[k] * (0.5f * hp.High(r.Next(), a) * Env.Decay(t, 0.0015f)
                    + (MathF.Sin(2f * MathF.PI * h * t) + 0.6f * MathF.Sin(2f * MathF.PI * h * 1.53f * t) + 0.35f * MathF.Sin(2f * MathF.PI * h * 2.09f * t)) * Env.Hit(t, 0f, 0.0003f, 0.025f));
            }
        }
    }
}
