using System.Runtime.CompilerServices;
using Farm.Engine.Audio;
using static Farm.Engine.Audio.SampleShaping;

namespace Farm.Game.Audio;

/// <summary>
/// How each of the game's sounds is made: oscillators, noise, envelopes and filters, in code.
/// Every design takes a sample rate and a take number and always gives the same samples for
/// them; the takes of a cue differ a little so that repeats do not sound copied.
/// </summary>
internal static class SoundDesigns
{
    private const float Tau = MathF.Tau;

    /// <summary>A decaying partial is followed for this many of its time constants (by then it is 70 dB down).</summary>
    private const float Tail = 8f;

    /// <summary>
    /// The sum of the first <paramref name="count"/> harmonics of phase <paramref name="p"/>, the
    /// h-th at 1/h (a soft sawtooth with nothing above its last harmonic), by the recurrence
    /// sin((h+1)x) = 2cos(x)sin(hx) - sin((h-1)x): one sine and one cosine a sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Harmonics(float p, int count)
    {
        var x = p * Tau;
        var c2 = 2f * MathF.Cos(x);
        float prev = 0f, cur = MathF.Sin(x), sum = 0f;
        for (var h = 1; h <= count; h++)
        {
            sum += cur / h;
            var next = c2 * cur - prev;
            prev = cur;
            cur = next;
        }
        return sum;
    }

    /// <summary>The frequency of a note <paramref name="semitones"/> above middle C.</summary>
    public static float Note(float semitones) => 261.6256f * MathF.Pow(2f, semitones / 12f);

    // ---- the player's body ----

    /// <summary>A foot on grass: a soft brush of high noise over a dull pad.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] StepGrass(int rate, int take)
    {
        var s = Allocate(rate, 0.09f);
        var noise = new Noise(101 + take);
        var brush = new Svf(2600f + 450f * take, 0.9f, rate);
        var pad = new Svf(520f + 60f * take, 1.1f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var x = noise.Next();
            brush.Process(x);
            pad.Process(x);
            s[i] = brush.band * 0.7f * Env.AttackDecay(t, 0.006f, 0.02f) + pad.band * 0.9f * Env.AttackDecay(t, 0.003f, 0.016f);
        }
        return Finish(s, rate, 0.42f);
    }

    /// <summary>A foot on the dirt path: grains of gravel crunching over a low thud.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] StepPath(int rate, int take)
    {
        var s = Allocate(rate, 0.11f);
        var noise = new Noise(131 + take);
        var grit = new Svf(1700f + 300f * take, 1.4f, rate);
        var thud = new Phase();
        var grain = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            // Grains: now and then the crunch jumps up and falls back within a millisecond.
            if (noise.Unit() < 0.004f) grain = 0.6f + 0.4f * noise.Unit();
            grain *= 0.992f;
            grit.Process(noise.Next());
            var body = Wave.Sine(thud.Next(95f + 10f * take, rate)) * Env.AttackDecay(t, 0.002f, 0.02f);
            s[i] = grit.band * (0.35f + grain) * Env.AttackDecay(t, 0.004f, 0.035f) + 0.8f * body;
        }
        return Finish(s, rate, 0.45f);
    }

    // ---- field work ----

    /// <summary>A handful of seeds thrown: a short whoosh of the arm and the seeds pattering down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Sow(int rate, int take)
    {
        var s = Allocate(rate, 0.42f);
        var noise = new Noise(211 + take);
        var air = new Svf(900f, 1.5f, rate);
        var tick = new Svf(5200f, 3f, rate);
        var patter = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            air.Set(900f + 2400f * Env.Smooth(t / 0.16f), 1.5f, rate);
            var x = noise.Next();
            air.Process(x);
            if (t > 0.1f && noise.Unit() < 0.0016f) patter = 1f;
            patter *= 0.985f;
            tick.Process(x * patter);
            s[i] = air.band * Env.AttackDecay(t, 0.025f, 0.13f) + 2.5f * tick.band;
        }
        return Finish(s, rate, 0.5f);
    }

    /// <summary>A blade through the crop: noise through a band that sweeps down as it cuts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swish(int rate, int take)
    {
        var s = Allocate(rate, 0.24f);
        var noise = new Noise(307 + take);
        var band = new Svf(3000f, 2.2f, rate);
        var top = 3200f + 400f * take;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            band.Set(top - (top - 650f) * Env.Smooth(t / 0.2f), 2.2f, rate);
            band.Process(noise.Next());
            s[i] = band.band * Env.Adsr(t, 0.045f, 0.05f, 0.7f, 0.1f, 0.24f);
        }
        return Finish(s, rate, 0.5f);
    }

    /// <summary>The watering can's spray: a wet hiss that flutters, made into a seamless loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Spray(int rate)
    {
        var length = (int)(2.5f * rate);
        var fade = (int)(0.25f * rate);
        var r = new float[length + fade];
        var noise = new Noise(401);
        var hiss = new Svf(4200f, 0.8f, rate);
        var low = new OnePole(900f, rate);
        var flutter = new OnePole(14f, rate);
        for (var i = 0; i < r.Length; i++)
        {
            var x = noise.Next();
            hiss.Process(x);
            var f = 0.7f + 2.2f * MathF.Abs(flutter.LowPass(noise.Next()));
            r[i] = (hiss.band + 0.4f * (x - low.LowPass(x))) * f;
        }
        var loop = MakeSeamless(r, length, fade);
        RemoveOffset(loop);
        Normalize(loop, 0.32f);
        return loop;
    }

    // ---- boxes and the bag ----

    /// <summary>A box landing on the stack: a round pop whose pitch falls quickly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BoxPop(int rate, int take)
    {
        var s = Allocate(rate, 0.13f);
        var phase = new Phase();
        var noise = new Noise(503 + take);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var f = 420f + 560f * MathF.Exp(-t / 0.018f) + 15f * take;
            var tone = Wave.Sine(phase.Next(f, rate)) * Env.AttackDecay(t, 0.002f, 0.035f);
            s[i] = tone + 0.25f * noise.Next() * Env.AttackDecay(t, 0.0005f, 0.004f);
        }
        return Finish(s, rate, 0.55f);
    }

    /// <summary>Boxes going into a building: a wooden thud with a short knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Unload(int rate, int take)
    {
        var s = Allocate(rate, 0.17f);
        var phase = new Phase();
        var noise = new Noise(601 + take);
        var knock = new Svf(420f + 40f * take, 2.5f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var body = Wave.Sine(phase.Next(85f + 90f * MathF.Exp(-t / 0.03f), rate)) * Env.AttackDecay(t, 0.003f, 0.05f);
            knock.Process(noise.Next());
            s[i] = body + 1.6f * knock.band * Env.AttackDecay(t, 0.001f, 0.018f);
        }
        return Finish(s, rate, 0.6f);
    }

    /// <summary>The bag is full: a soft low bump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bump(int rate, int take)
    {
        var s = Allocate(rate, 0.2f);
        var a = new Phase();
        var b = new Phase();
        var soft = new OnePole(600f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var f = 72f + 30f * MathF.Exp(-t / 0.04f);
            var x = Wave.Sine(a.Next(f, rate)) + 0.35f * Wave.Triangle(b.Next(2f * f, rate));
            s[i] = soft.LowPass(x) * Env.AttackDecay(t, 0.01f, 0.055f);
        }
        return Finish(s, rate, 0.5f);
    }

    // ---- money ----

    /// <summary>A coin: a small bright bell (inharmonic partials, the high ones dying first) after a tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Coin(int rate, int take)
    {
        var s = Allocate(rate, 0.32f);
        var noise = new Noise(701 + take);
        var air = new Svf(6000f, 1f, rate);
        var p1 = new Phase();
        var p2 = new Phase();
        var p3 = new Phase();
        var f0 = 1760f * (1f + 0.01f * take);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            air.Process(noise.Next());
            s[i] = Wave.Sine(p1.Next(f0, rate)) * Env.AttackDecay(t, 0.001f, 0.1f)
                + 0.5f * Wave.Sine(p2.Next(f0 * 2.76f, rate)) * Env.AttackDecay(t, 0.001f, 0.045f)
                + 0.25f * Wave.Sine(p3.Next(f0 * 5.4f, rate)) * Env.AttackDecay(t, 0.001f, 0.02f)
                + 0.6f * air.band * Env.AttackDecay(t, 0.0005f, 0.003f);
        }
        return Finish(s, rate, 0.42f);
    }

    /// <summary>One step of a pad taking money: a tiny dry tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PadTick(int rate, int take)
    {
        var s = Allocate(rate, 0.04f);
        var phase = new Phase();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            s[i] = Wave.Sine(phase.Next(1500f + 60f * take, rate)) * Env.AttackDecay(t, 0.001f, 0.008f);
        }
        return Finish(s, rate, 0.3f);
    }

    /// <summary>A pad opens: a rising arpeggio and a held chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fanfare(int rate, int take)
    {
        var s = Allocate(rate, 1.3f);
        ReadOnlySpan<float> steps = [0f, 4f, 7f, 12f];
        for (var n = 0; n < steps.Length; n++) AddPluck(s, rate, 0.11f * n, Note(12f + steps[n]), 0.3f, 0.8f);
        // The chord under the last note, swelling in and fading out.
        ReadOnlySpan<float> chord = [0f, 4f, 7f];
        foreach (var c in chord) AddPad(s, rate, 0.33f, 0.97f, Note(c), 0.22f);
        return Finish(s, rate, 0.75f);
    }

    /// <summary>A diamond earned: quick high bells climbing, with a shimmer of two detuned strikes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Sparkle(int rate, int take)
    {
        var s = Allocate(rate, 0.75f);
        ReadOnlySpan<float> steps = [28f, 35f, 40f];
        for (var n = 0; n < steps.Length; n++)
        {
            AddBell(s, rate, 0.065f * n, Note(steps[n]), 0.22f, 0.6f);
            AddBell(s, rate, 0.065f * n + 0.004f, Note(steps[n]) * 1.006f, 0.22f, 0.35f);
        }
        return Finish(s, rate, 0.6f);
    }

    /// <summary>A sale: the drawer's rattle, then a bell rung twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Till(int rate, int take)
    {
        var s = Allocate(rate, 0.62f);
        var noise = new Noise(809 + take);
        var rattle = new Svf(2300f, 2f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            rattle.Process(noise.Next());
            s[i] = rattle.band * Env.AttackDecay(t, 0.002f, 0.03f) * (1f + 0.6f * Wave.Pulse(t * 90f));
        }
        AddBell(s, rate, 0.045f, 2637f, 0.26f, 0.7f);
        AddBell(s, rate, 0.13f, 3520f, 0.26f, 0.8f);
        return Finish(s, rate, 0.6f);
    }

    /// <summary>A factory finished a product: a two-tone chime over a puff of steam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Chime(int rate, int take)
    {
        var s = Allocate(rate, 0.6f);
        var noise = new Noise(907 + take);
        var steam = new Svf(1400f, 0.7f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            steam.Process(noise.Next());
            s[i] = 0.3f * steam.low * Env.AttackDecay(t, 0.02f, 0.12f);
        }
        AddBell(s, rate, 0f, Note(19f), 0.22f, 0.8f);
        AddBell(s, rate, 0.15f, Note(24f), 0.25f, 0.9f);
        return Finish(s, rate, 0.55f);
    }

    /// <summary>A customer leaving happy: a hummed "mm-hm!" that rises, sung through a soft vowel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hum(int rate, int take)
    {
        var s = Allocate(rate, 0.4f);
        var voice = new Phase();
        var formant = new Svf(750f + 60f * take, 2f, rate);
        var low = 230f + 25f * take;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            // Two syllables: a low one, then one that leaps up and bends higher still.
            var second = t >= 0.17f;
            var f = second ? low * (1.35f + 0.15f * Env.Smooth((t - 0.17f) / 0.15f)) : low * (1f + 0.04f * t / 0.15f);
            var p = voice.Next(f * (1f + 0.01f * MathF.Sin(Tau * 5.5f * t)), rate);
            var x = Harmonics(p, 5);
            formant.Process(x);
            var env = second ? Env.Adsr(t - 0.17f, 0.02f, 0.05f, 0.75f, 0.15f, 0.23f) : Env.Adsr(t, 0.02f, 0.05f, 0.7f, 0.12f, 0.175f);
            s[i] = (0.5f * x + formant.band) * env;
        }
        return Finish(s, rate, 0.5f);
    }

    /// <summary>New staff hired: a bright "ta-daa" of a soft horn, opening as it swells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Horn(int rate, int take)
    {
        var s = Allocate(rate, 0.95f);
        var phase = new Phase();
        var tone = new Svf(800f, 0.9f, rate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var second = t >= 0.15f;
            var f = second ? Note(0f) : Note(-5f);
            var p = phase.Next(f * (1f + 0.006f * MathF.Sin(Tau * 5f * t) * Env.Smooth((t - 0.3f) / 0.3f)), rate);
            var x = Harmonics(p, 8);
            var env = second ? Env.Adsr(t - 0.15f, 0.03f, 0.2f, 0.7f, 0.55f, 0.8f) : Env.Adsr(t, 0.015f, 0.05f, 0.8f, 0.1f, 0.15f);
            tone.Set(600f + 2200f * env, 0.9f, rate);
            tone.Process(x);
            s[i] = tone.low * env;
        }
        return Finish(s, rate, 0.6f);
    }

    // ---- buttons ----

    /// <summary>A tool button: a crisp click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Click(int rate, int take)
    {
        var s = Allocate(rate, 0.035f);
        var noise = new Noise(1001 + take);
        var air = new Svf(4500f, 1f, rate);
        var phase = new Phase();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            air.Process(noise.Next());
            s[i] = air.band * Env.AttackDecay(t, 0.0005f, 0.003f) + Wave.Sine(phase.Next(2200f, rate)) * Env.AttackDecay(t, 0.001f, 0.007f);
        }
        return Finish(s, rate, 0.4f);
    }

    /// <summary>A settings panel button: a rounder, lower tock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tock(int rate, int take)
    {
        var s = Allocate(rate, 0.05f);
        var phase = new Phase();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var f = 1100f + 90f * take + 500f * MathF.Exp(-t / 0.004f);
            s[i] = Wave.Sine(phase.Next(f, rate)) * Env.AttackDecay(t, 0.001f, 0.011f);
        }
        return Finish(s, rate, 0.4f);
    }

    // ---- shared voices ----

    /// <summary>Adds a plucked note (a few harmonics, the high ones dying first) starting at <paramref name="at"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPluck(Span<float> s, int rate, float at, float hertz, float decay, float level)
    {
        var start = (int)(at * rate);
        var end = Math.Min(s.Length, start + (int)(Tail * decay * rate));
        var phase = new Phase();
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)rate;
            var p = phase.Next(hertz, rate);
            var x = Wave.Sine(p) * Env.AttackDecay(t, 0.003f, decay)
                + 0.45f * Wave.Sine(2f * p) * Env.AttackDecay(t, 0.002f, decay * 0.45f)
                + 0.2f * Wave.Sine(3f * p) * Env.AttackDecay(t, 0.002f, decay * 0.25f);
            s[i] += level * x;
        }
    }

    /// <summary>Adds a bell strike: partials at bell ratios with their own decays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddBell(Span<float> s, int rate, float at, float hertz, float decay, float level)
    {
        var start = (int)(at * rate);
        var a = new Phase();
        var b = new Phase();
        var c = new Phase();
        var end = Math.Min(s.Length, start + (int)(Tail * decay * rate));
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)rate;
            var x = Wave.Sine(a.Next(hertz, rate)) * Env.AttackDecay(t, 0.001f, decay)
                + 0.4f * Wave.Sine(b.Next(hertz * 2.01f, rate)) * Env.AttackDecay(t, 0.001f, decay * 0.5f)
                + 0.2f * Wave.Sine(c.Next(hertz * 3.9f, rate)) * Env.AttackDecay(t, 0.001f, decay * 0.25f);
            s[i] += level * x;
        }
    }

    /// <summary>Adds a soft held note (sine and a quiet octave) that swells in and fades out over [from, to] seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPad(Span<float> s, int rate, float from, float to, float hertz, float level)
    {
        var start = (int)(from * rate);
        var end = Math.Min(s.Length, (int)(to * rate));
        var length = to - from;
        var phase = new Phase();
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (float)rate;
            var p = phase.Next(hertz, rate);
            s[i] += level * (Wave.Sine(p) + 0.25f * Wave.Sine(2f * p)) * Env.Adsr(t, 0.08f, 0.2f, 0.7f, length * 0.45f, length);
        }
    }
}
