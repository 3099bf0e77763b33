/*
 * Renders every effect clip as a single-channel float array, computed sample by sample from
 * oscillators, seeded noise and filters. Each public method sizes a buffer, creates its generators
 * as locals, fills the buffer in time order and passes it to Dsp.FinishEffect, which edits it in
 * place and returns the same array. Seeds and start phases are constants and no mutable state is
 * shared, so repeated calls give identical samples. FinishEffect normalises first, so only the
 * balance between a recipe's layers matters, not their absolute level. Unlock, Upgrade and
 * SpendCoin render Bell strikes into a scratch buffer and mix them in at an offset.
 */
namespace Flapzor.Content;

/// <summary>The recipes of the short effect clips. Every method returns a finished clip.</summary>
internal static class EffectSynth
{
    /// <summary>
    /// Kept as a double so that i / R gives fractional seconds; dividing by the integer Dsp.Rate
    /// would truncate to whole seconds.
    /// </summary>
    private const double R = Dsp.Rate;

    /// <summary>Bright two-note coin: a short B5 then a ringing E6, square-ish with a sine shimmer.</summary>
    public static float[] PickupCoin()
    {
        int n = Dsp.Samples(0.42);
        var buf = new float[n];
        var osc = new Osc();
        var shimmer = new Osc();
        var lp = new Svf();
        lp.Set(6000, 0.7);
        const double split = 0.075;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            bool second = t >= split;
            double f = second ? 1318.51 : 987.77;
            // Time restarts at the split, so the second note gets a fresh envelope while both
            // oscillators carry their phase across the pitch change. At t = 0.1, lt is 0.025 and
            // the envelope is exp(-0.023 / 0.11), about 0.81.
            double lt = second ? t - split : t;
            float env = second ? Dsp.Perc(lt, 0.002, 0.11) : Dsp.Perc(lt, 0.002, 0.2) * 0.85f;
            float v = osc.Pulse(f, 0.5) * 0.55f + shimmer.Sine(f * 2) * 0.3f;
            buf[i] = lp.Low(v) * env;
        }
        return Dsp.FinishEffect(buf);
    }

    /// <summary>Rising major arpeggio over two octaves, the last note ringing with vibrato.</summary>
    public static float[] PowerUp()
    {
        int[] notes = { 72, 76, 79, 84, 88, 91, 96 };
        const double step = 0.055;
        // Six steps of 0.055 s bring the last note in at 0.33 s, and the extra 0.35 s lets it
        // ring, for 0.68 s in all.
        int n = Dsp.Samples(step * (notes.Length - 1) + 0.35);
        var buf = new float[n];
        var lp = new Svf();
        lp.Set(5200, 0.8);
        var osc = new Osc();
        var sub = new Osc();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // The cap holds the index on the last note once the steps run out, which also keeps it
            // inside the array. At t = 0.12 the index is 2 and lt is 0.01; at t = 0.5 the quotient
            // 9 becomes 6 and lt is 0.17.
            int k = Math.Min(notes.Length - 1, (int)(t / step));
            double lt = t - k * step;
            bool last = k == notes.Length - 1;
            double f = Dsp.MidiToHz(notes[k]);
            // The 7 Hz vibrato reaches 0.6 percent either way and fades in over the first 80 ms,
            // so the note starts on pitch.
            if (last) f *= 1.0 + 0.006 * Math.Sin(2 * Math.PI * 7 * lt) * Math.Min(1, lt / 0.08);
            // The 0.15 floor keeps the inner notes from dying out between steps; the last note has
            // no floor, so it can decay towards silence.
            float env = last ? Dsp.Perc(lt, 0.002, 0.12) : Dsp.Perc(lt, 0.002, 0.05) * 0.8f + 0.15f;
            float v = osc.Pulse(f, 0.25) * 0.45f + sub.Triangle(f) * 0.5f;
            buf[i] = lp.Low(v) * env;
        }
        return Dsp.FinishEffect(buf);
    }

    /// <summary>A propeller engine: a couple of coughs, then firing pulses that rev up and settle.</summary>
    public static float[] EngineStart()
    {
        const double dur = 1.15;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0xE9_1E);
        var body = new Svf();
        var buzzLp = new Svf();
        var hum = new Osc();
        var prop = new Osc();
        double firePhase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // Firing rate: a slow stutter, then a smooth rev-up to a steady idle.
            double rate = t < 0.28 ? 6.5 : 6.5 + 36.0 * (1 - Math.Exp(-(t - 0.28) / 0.32));
            // Phase is summed from the current rate instead of computed as rate * t, which would
            // jump whenever the rate changes. The rate is 6.5 in both branches at 0.28 s, is about
            // 29 at 0.6 s, and approaches 42.5.
            firePhase += rate / R;
            double frac = firePhase - Math.Floor(firePhase);
            // Jumps to 1 at each firing and falls to about 0.004 just before the next. The decay
            // is measured in cycles, not seconds, so pulses shorten as the engine speeds up.
            float pulse = (float)Math.Exp(-frac * 5.5);
            // Set replaces only the coefficients and leaves the filter's integrators alone, so
            // retuning on each sample sweeps the tone without restarting it. The cutoff goes from
            // 218.5 Hz towards 542.5 Hz.
            body.Set(160 + rate * 9, 1.6);
            float noise = rng.Bipolar();
            float chug = body.Low(noise * pulse) * 2.2f;
            float tone = hum.Sine(55 + rate * 1.6) * pulse * 0.55f;
            // Two-blade propeller buzz at twice the firing rate, fading in with the revs.
            float buzzAmt = (float)Math.Clamp((t - 0.3) / 0.5, 0, 1);
            buzzLp.Set(700 + rate * 12, 0.9);
            // The saw runs at four times the rate, so it climbs from 26 Hz towards 170 Hz; buzzAmt
            // keeps it silent until 0.3 s.
            float buzz = buzzLp.Low(prop.Saw(rate * 4.0)) * 0.35f * buzzAmt;
            float env = (float)Math.Min(1.0, t / 0.02) * (float)Math.Min(1.0, (dur - t) / 0.2);
            buf[i] = (chug + tone + buzz) * env;
        }
        // Arguments are target peak, drive, fade-in and fade-out in milliseconds. A drive of 1.4
        // takes the normalised peak of 1 to SoftClip(1.4), about 0.91, which lifts quieter parts
        // relative to the peak before the final scaling to 0.8.
        return Dsp.FinishEffect(buf, 0.8f, 1.4f, 3, 20);
    }

    /// <summary>Two falling notes ("uh-oh") with a vowel-like filter and a droop at the end.</summary>
    public static float[] UhOh()
    {
        int n = Dsp.Samples(0.55);
        var buf = new float[n];
        var osc = new Osc();
        var f1 = new Svf();
        var f2 = new Svf();
        f1.Set(700, 3);
        f2.Set(1150, 4);
        const double split = 0.19;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            bool second = t >= split;
            double lt = second ? t - split : t;
            double f = second ? Dsp.MidiToHz(67) : Dsp.MidiToHz(71);
            // The droop starts 0.18 s into the second note and grows linearly to 6 percent at the
            // clip's end, where lt is 0.36: roughly 392 Hz down to 368 Hz.
            if (second) f *= 1.0 - 0.06 * Math.Max(0, lt - 0.18) / 0.18;
            // The first note's gate and release add up to 0.19 s, exactly the split, so it is
            // silent when the pitch changes. The second ends after 0.34 s of the 0.36 s left.
            // Changing the split or either gate means rechecking these sums.
            float env = second ? Dsp.Adsr(lt, 0.012, 0.2, 0.6, 0.12, 0.22) : Dsp.Adsr(lt, 0.01, 0.15, 0.7, 0.04, 0.15);
            float src = osc.Saw(f) * 0.6f;
            // Two resonant bands in parallel give the vowel colour, and a little raw saw keeps the
            // edge. Each Band call advances its filter, so call each once per sample.
            float v = f1.Band(src) * 0.8f + f2.Band(src) * 0.45f + src * 0.08f;
            buf[i] = v * env;
        }
        return Dsp.FinishEffect(buf);
    }

    /// <summary>Short countdown beep: A5 sine with a touch of octave and a soft tick on the front.</summary>
    public static float[] Count()
    {
        int n = Dsp.Samples(0.16);
        var buf = new float[n];
        var a = new Osc();
        var b = new Osc();
        var rng = new NoiseRng(0xC0_47);
        var hp = new Svf();
        hp.Set(3000, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            float env = Dsp.Adsr(t, 0.003, 0.05, 0.5, 0.06, 0.09);
            float v = a.Sine(880) * 0.8f + b.Sine(1760) * 0.15f;
            // The tick uses the filter's band output around 3 kHz and has its own 4 ms decay. It
            // is added outside the tone's envelope, so the beep's slower attack does not soften
            // it.
            float tick = hp.Band(rng.Bipolar()) * Dsp.Perc(t, 0.0005, 0.004) * 0.6f;
            buf[i] = v * env + tick;
        }
        return Dsp.FinishEffect(buf, 0.75f);
    }

    /// <summary>Soft click-pop: a quick downward sine chirp with a tiny bit of filtered noise.</summary>
    public static float[] ButtonClick()
    {
        int n = Dsp.Samples(0.07);
        var buf = new float[n];
        var osc = new Osc();
        var rng = new NoiseRng(0xC1_1C);
        var bp = new Svf();
        bp.Set(2500, 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // The glide is exponential, so it passes the geometric mean halfway: at 15 ms the
            // pitch is about 593 Hz, not 710. It then holds 320 Hz.
            double f = Dsp.Glide(1100, 320, t, 0.03);
            float env = Dsp.Perc(t, 0.0015, 0.014);
            float v = osc.Sine(f) * env + bp.Band(rng.Bipolar()) * Dsp.Perc(t, 0.0005, 0.003) * 0.35f;
            buf[i] = v;
        }
        return Dsp.FinishEffect(buf, 0.6f, 1f, 1, 10);
    }

    /// <summary>Whoosh: noise through a band-pass that sweeps up and back down as it swells.</summary>
    public static float[] ButtonMove()
    {
        const double dur = 0.45;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0x5EED_0002);
        var bp = new Svf();
        var lp = new OnePole();
        lp.SetCutoff(5000);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double u = t / dur;
            // The exponent below 1 moves the top of the sweep forward: u reaches 0.42 when the
            // sine peaks, so the centre hits 2550 Hz at about 0.19 s.
            double centre = 350 + 2200 * Math.Sin(Math.PI * Math.Pow(u, 0.8));
            // Retuning every 16 samples saves a tangent per sample while the centre moves slowly.
            // Index 0 must be included: a fresh Svf has all-zero coefficients and its band output
            // would stay at 0.
            if ((i & 15) == 0) bp.Set(centre, 1.3);
            // The sine must not be negative here, since a fractional power of a negative number is
            // NaN. That holds because u stays between 0 and 1. The swell peaks at u of about 0.37,
            // slightly before the sweep does.
            float env = (float)Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.7)), 1.6);
            buf[i] = lp.Low(bp.Band(rng.Bipolar())) * env;
        }
        return Dsp.FinishEffect(buf, 0.7f);
    }

    /// <summary>Fanfare-ish chime: a quick rising G-C-E then a ringing C major chord of FM bells.</summary>
    public static float[] Unlock()
    {
        int n = Dsp.Samples(1.3);
        var buf = new float[n];
        var tmp = new float[n];
        (int midi, double at, float gain)[] hits =
        {
            (79, 0.00, 0.6f), (84, 0.08, 0.6f), (88, 0.16, 0.65f),
            (84, 0.28, 0.55f), (88, 0.28, 0.5f), (91, 0.28, 0.5f), (96, 0.28, 0.35f),
        };
        foreach (var h in hits)
        {
            // Bell adds to what the buffer already holds, so the previous strike has to be cleared
            // first.
            Array.Clear(tmp);
            // Hits at 0.28 form the chord and ring longer than the lead-in notes. The equality
            // test works because both sides come from the same literal; computed start times would
            // need another test.
            int len = Bell(tmp, Dsp.MidiToHz(h.midi), h.at == 0.28 ? 0.45 : 0.16, 1.0);
            // Limiting the count to the room after the start stops MixWrapped from wrapping a tail
            // round to the beginning of the clip. Dsp.Samples returns at least 1, so the hit at
            // 0.00 lands on sample 1.
            Dsp.MixWrapped(buf, tmp, Math.Min(len, n - Dsp.Samples(h.at)), Dsp.Samples(h.at), h.gain);
        }
        // A soft brass-like swell underneath the chord.
        var lp = new Svf();
        var o1 = new Osc();
        var o2 = new Osc(0.3);
        // Rounding the start sample can make lt slightly negative on the first pass, which is
        // harmless because Adsr returns 0 before time zero.
        for (int i = Dsp.Samples(0.28); i < n; i++)
        {
            double lt = i / R - 0.28;
            lp.Set(900 + 1800 * Math.Exp(-lt / 0.3), 0.8);
            // Gate plus release is 0.95 s and the swell has 1.02 s left, so it falls silent before
            // the clip ends.
            float env = Dsp.Adsr(lt, 0.03, 0.3, 0.4, 0.5, 0.45);
            float v = o1.Saw(Dsp.MidiToHz(60)) + o2.Saw(Dsp.MidiToHz(67) * 1.002);
            buf[i] += lp.Low(v) * env * 0.18f;
        }
        return Dsp.FinishEffect(buf, 0.8f, 1f, 2, 40);
    }

    /// <summary>
    /// Each entry holds a frequency ratio, a level and a multiplier on the strike's tau. Higher
    /// partials die sooner: with tau 0.45 the 2.0 partial decays with a 0.27 s time constant and
    /// the 0.5 partial with 0.585 s. The non-integer upper ratios give the metallic colour.
    /// </summary>
    private static readonly (double ratio, float amp, double decay)[] BellPartials =
    {
        (0.5, 0.12f, 1.3), (1.0, 1f, 1.0), (2.0, 0.45f, 0.6), (3.0, 0.22f, 0.4), (4.16, 0.16f, 0.3), (5.43, 0.1f, 0.22),
    };

    /// <summary>
    /// Adds one bell strike (decaying sine partials, those near the top of the band left out) into
    /// the buffer and returns its length. <paramref name="brightness"/> scales the upper partials.
    /// </summary>
    internal static int Bell(float[] dst, double freq, double tau, double brightness)
    {
        // Six time constants leave the main partial at about 0.25 percent of its peak; the slowest
        // one is near 1 percent. A shorter destination cuts the strike off.
        int n = Math.Min(dst.Length, Dsp.Samples(tau * 6));
        foreach (var p in BellPartials)
        {
            double f = freq * p.ratio;
            // SineGen does not limit its frequency, so very high partials are dropped here. For a
            // 3520 Hz strike the 4.16 partial (about 14643 Hz) stays and the 5.43 partial (about
            // 19114 Hz) is skipped.
            if (f > 15000) continue;
            float amp = p.ratio > 1.0 ? p.amp * (float)brightness : p.amp;
            var osc = new SineGen(f);
            var env = new PercGen(0.0015, tau * p.decay);
            for (int i = 0; i < n; i++) dst[i] += osc.Next() * env.Next() * amp;
        }
        return n;
    }

    /// <summary>Boing: a sine that springs up in pitch and wobbles as it dies away.</summary>
    public static float[] Jump()
    {
        const double dur = 0.42;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var osc = new Osc();
        var tri = new Osc();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // Pitch springs from 180 Hz towards 500 Hz and has covered 63 percent of the way,
            // about 382 Hz, after 45 ms.
            double baseF = 180 + 320 * (1 - Math.Exp(-t / 0.045));
            double wobble = 1 + 0.12 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t / 0.18);
            double f = baseF * wobble;
            float env = Dsp.Perc(t, 0.003, 0.13);
            // Both oscillators start at phase 0 and get the same frequency, so they stay in step
            // and the triangle only adds harmonics to the sine.
            buf[i] = (osc.Sine(f) * 0.75f + tri.Triangle(f) * 0.25f) * env;
        }
        return Dsp.FinishEffect(buf);
    }

    /// <summary>Rattle: irregular beads-in-a-box clicks over a few hollow knocks.</summary>
    public static float[] Shake()
    {
        const double dur = 0.5;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0x5A_4E);
        var bead = new Svf();
        bead.Set(3200, 2.5);
        var knock = new Svf();
        knock.Set(620, 6);
        // Zero makes the first sample trigger a click and a knock, so the -1 start values below
        // are replaced before any envelope reads them.
        double next = 0;
        double hitAt = -1;
        float hitGain = 0;
        double knockAt = -1;
        int beat = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            if (t >= next)
            {
                hitAt = t;
                hitGain = rng.Range(0.4f, 1f);
                // Clicks are 18 to 45 ms apart, and each fourth one, counting from the first, also
                // restarts the knock. These draws share one stream with the noise below, so adding
                // or reordering a draw changes the rest of the clip.
                next = t + rng.Range(0.018f, 0.045f);
                if (beat++ % 4 == 0) knockAt = t;
            }
            float grains = Dsp.Perc(t - hitAt, 0.0005, 0.006) * hitGain;
            // The noise is shaped before the filter, not after, so the resonance keeps ringing
            // once a grain has faded.
            float shaker = bead.Band(rng.Bipolar() * grains) * 1.4f;
            float k = knock.Band(rng.Bipolar() * Dsp.Perc(t - knockAt, 0.0005, 0.004)) * 2.5f;
            float env = (float)Math.Sin(Math.PI * Math.Min(1, t / dur));
            buf[i] = (shaker + k) * (0.3f + 0.7f * env);
        }
        return Dsp.FinishEffect(buf, 0.7f);
    }

    /// <summary>Bubble pop: a short sine that shoots up in pitch, with a tiny front click.</summary>
    public static float[] Pop()
    {
        int n = Dsp.Samples(0.09);
        var buf = new float[n];
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double f = Dsp.Glide(380, 1400, t, 0.045);
            float env = Dsp.Perc(t, 0.0015, 0.022);
            buf[i] = osc.Sine(f) * env;
        }
        return Dsp.FinishEffect(buf, 0.75f, 1f, 1, 10);
    }

    /// <summary>Fireworks: a soft boom, then a spray of crackles thinning out, in a little room.</summary>
    public static float[] Fireworks()
    {
        const double dur = 1.6;
        int n = Dsp.Samples(dur);
        var dry = new float[n];
        var rng = new NoiseRng(0xF1_2E);
        var boom = new Osc();
        var boomNoise = new Svf();
        var crackle = new Svf();
        crackle.Set(3500, 1.2);
        double nextCrackle = 0.12;
        // Together with the zero gain this keeps the crackle layer silent until the first trigger
        // at 0.12 s.
        double crackleAt = -1;
        float crackleGain = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            boomNoise.Set(Dsp.Glide(1800, 180, t, 0.4), 0.8);
            float b = boom.Sine(Dsp.Glide(110, 40, t, 0.3)) * Dsp.Perc(t, 0.003, 0.16) * 0.9f;
            b += boomNoise.Low(rng.Bipolar()) * Dsp.Perc(t, 0.002, 0.2) * 0.8f;
            // No crackle starts in the last 0.2 s, which leaves the end to the tails and the room.
            if (t >= nextCrackle && t < dur - 0.2)
            {
                crackleAt = t;
                double gap = 0.012 + 0.09 * (t / dur);
                crackleGain = rng.Range(0.25f, 1f) * (float)Math.Exp(-t / 0.8);
                crackle.Set(rng.Range(2000f, 6000f), 1.2);
                // The average wait grows with time, from about 19 ms at 0.12 s to about 91 ms at
                // 1.4 s, and the random factor spreads it from 0.3 to 1.7 times that.
                nextCrackle = t + rng.Range(0.3f, 1.7f) * gap;
            }
            float c = crackle.Band(rng.Bipolar()) * Dsp.Perc(t - crackleAt, 0.0003, 0.003) * crackleGain * 2.5f;
            dry[i] = b + c;
        }
        var room = new Reverb(0.03f, 0.72f, 0.35f);
        // The reverb keeps its delay lines between calls, so samples must go through once and in
        // order. Whatever would ring past the buffer is dropped, hence the 60 ms fade-out.
        for (int i = 0; i < n; i++) dry[i] += room.Process(dry[i]) * 0.35f;
        return Dsp.FinishEffect(dry, 0.8f, 1.2f, 2, 60);
    }

    /// <summary>Clock tick (higher) or tock (lower): a damped wooden resonance with a click.</summary>
    public static float[] Clock(bool tock)
    {
        int n = Dsp.Samples(tock ? 0.1 : 0.08);
        var buf = new float[n];
        var rng = new NoiseRng(tock ? 0x70C4u : 0x71C4u);
        var res = new Osc();
        var res2 = new Osc();
        var bp = new Svf();
        bp.Set(tock ? 2200 : 4200, 1.5);
        double f = tock ? 1050 : 1900;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // The second partial sits at 2.7 times the first, not a whole multiple, which makes it
            // sound like a struck object rather than a pitched note.
            float body = (res.Sine(f) * 0.7f + res2.Sine(f * 2.7) * 0.25f) * Dsp.Perc(t, 0.0008, tock ? 0.02 : 0.013);
            float click = bp.Band(rng.Bipolar()) * Dsp.Perc(t, 0.0003, 0.002) * 0.8f;
            buf[i] = body + click;
        }
        return Dsp.FinishEffect(buf, 0.7f, 1f, 0.5, 10);
    }

    /// <summary>Deep boom: a falling sub sine with a rumble of low-passed noise, gently saturated.</summary>
    public static float[] Boom()
    {
        const double dur = 1.4;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0xB0_0B);
        var sub = new Osc();
        var lp = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            float s = sub.Sine(Dsp.Glide(130, 36, t, 0.45)) * Dsp.Perc(t, 0.003, 0.35);
            lp.Set(Dsp.Glide(2500, 120, t, 0.6), 0.7);
            float r = lp.Low(rng.Bipolar()) * Dsp.Perc(t, 0.002, 0.4) * 1.6f;
            buf[i] = s + r;
        }
        // The noise layer's envelope is still near 3 percent when the clip ends, so the long 120
        // ms fade brings it down without a click.
        return Dsp.FinishEffect(buf, 0.85f, 1.8f, 2, 120);
    }

    /// <summary>Wood crack and crunch: a few resonant knocks and splinters that tail off.</summary>
    public static float[] CrashWood()
    {
        const double dur = 0.62;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0xD00D);
        double[] modes = { 330, 560, 910, 1480 };
        double[] decay = { 0.05, 0.035, 0.025, 0.015 };
        (double at, float gain)[] knocks = { (0.0, 1f), (0.035, 0.7f), (0.09, 0.55f), (0.16, 0.35f), (0.25, 0.2f) };
        var oscs = new Osc[modes.Length];
        var splinter = new Svf();
        splinter.Set(2800, 0.8);
        var crack = new Svf();
        crack.Set(1200, 1.0);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            float v = 0;
            for (int k = 0; k < knocks.Length; k++)
            {
                double lt = t - knocks[k].at;
                // Skips knocks that have not begun or have finished. After 0.3 s even the slowest
                // mode, with a 0.05 s decay, is down to about 0.25 percent.
                if (lt < 0 || lt > 0.3) continue;
                float g = knocks[k].gain;
                // Each later knock is 4 percent sharper, so the 330 Hz mode reaches about 383 Hz
                // on the fifth and the knocks do not sound identical.
                double detune = 1 + 0.04 * k;
                for (int m = 0; m < modes.Length; m++)
                    v += (float)Math.Sin(2 * Math.PI * modes[m] * detune * lt) * Dsp.Perc(lt, 0.0008, decay[m]) * g * 0.3f;
            }
            float noise = rng.Bipolar();
            // A fresh random gain between 0.6 and 1 on each sample roughens the crunch. The noise
            // value itself is shared with the snap, so both layers come from one source.
            float crunch = splinter.Band(noise) * Dsp.Perc(t, 0.001, 0.12) * (0.6f + 0.4f * rng.Unit());
            float snap = crack.Band(noise) * Dsp.Perc(t, 0.0005, 0.012) * 1.5f;
            buf[i] = v + crunch * 0.9f + snap;
        }
        return Dsp.FinishEffect(buf, 0.8f, 1.3f, 1, 30);
    }

    /// <summary>Two-tone alarm siren, hi-lo, with short glides between the tones.</summary>
    public static float[] AlarmBoss()
    {
        const double dur = 1.5;
        const double half = 0.25;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var osc = new Osc();
        var osc2 = new Osc(0.25);
        var lp = new Svf();
        lp.Set(2600, 0.9);
        double f = 880;
        // Per-sample step of a smoother with an 8 ms time constant. After 8 ms of a fall from 880
        // to 659.26 Hz the pitch is near 740 Hz.
        double glideCoef = 1 - Math.Exp(-1 / (0.008 * R));
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            int seg = (int)(t / half);
            // Even quarter-seconds are high and odd ones low, six in all. The pitch starts at 880,
            // equal to the first target, so there is no glide at the opening.
            double target = seg % 2 == 0 ? 880 : 659.26;
            f += (target - f) * glideCoef;
            double trem = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 8 * t);
            float v = osc.Pulse(f, 0.5) * 0.5f + osc2.Saw(f * 1.003) * 0.35f;
            float env = (float)(Math.Min(1, t / 0.015) * Math.Min(1, (dur - t) / 0.12));
            buf[i] = lp.Low(v) * (float)trem * env;
        }
        return Dsp.FinishEffect(buf, 0.75f, 1f, 2, 20);
    }

    /// <summary>Sparkly rising sweep: a gliding tone with pentatonic bell sparkles climbing above it.</summary>
    public static float[] Upgrade()
    {
        const double dur = 1.0;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var sweep = new Osc();
        var sweep2 = new Osc();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double f = Dsp.Glide(330, 1760, t, 0.65);
            // The gate closes as the glide arrives at 0.65 s, and the release ends at 0.95 s,
            // inside the clip.
            float env = Dsp.Adsr(t, 0.05, 0.5, 0.6, 0.3, 0.65);
            buf[i] = (sweep.Sine(f) * 0.5f + sweep2.Sine(f * 2) * 0.1f) * env * 0.6f;
        }
        int[] sparkle = { 84, 86, 88, 91, 93, 96, 98, 100, 103, 105 };
        var tmp = new float[n];
        var rng = new NoiseRng(0x09_6A);
        for (int k = 0; k < sparkle.Length; k++)
        {
            // The jitter of up to 10 ms is small against the 62 ms spacing, so the sparkles stay
            // in rising order and the first starts no earlier than 0.03 s.
            double at = 0.04 + k * 0.062 + rng.Range(-0.01f, 0.01f);
            Array.Clear(tmp);
            int start = Dsp.Samples(at);
            int len = Bell(tmp, Dsp.MidiToHz(sparkle[k]), 0.09, 0.7);
            // The cap matters for the last strikes: the tenth starts near 0.6 s and is 0.54 s
            // long, which would run past the 1 s clip and wrap to its start.
            Dsp.MixWrapped(buf, tmp, Math.Min(len, n - start), start, 0.35f);
        }
        return Dsp.FinishEffect(buf, 0.8f, 1f, 2, 40);
    }

    /// <summary>Zappy laser: a falling buzzy tone with fast FM wobble and a crackle of noise.</summary>
    public static float[] LaserBeam()
    {
        const double dur = 0.6;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var osc = new Osc();
        var osc2 = new Osc(0.4);
        var lfo = new Osc();
        var lp = new Svf();
        var rng = new NoiseRng(0x1A5E);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double wob = lfo.Sine(38);
            // One 38 Hz wobble drives both pitch, by 8 percent either way, and loudness further
            // down, so the two move together.
            double f = Dsp.Glide(1600, 420, t, 0.5) * (1 + 0.08 * wob);
            lp.Set(Dsp.Glide(7000, 1800, t, 0.6), 1.4);
            float v = osc.Pulse(f, 0.3) * 0.55f + osc2.Saw(f * 0.503) * 0.35f + rng.Bipolar() * 0.08f;
            // Gate and release together equal the clip length, so the tone reaches zero just as
            // the buffer ends.
            float env = Dsp.Adsr(t, 0.004, 0.2, 0.7, 0.12, dur - 0.12);
            buf[i] = lp.Low(v) * env * (float)(0.85 + 0.15 * wob);
        }
        return Dsp.FinishEffect(buf, 0.75f, 1.2f, 1, 10);
    }

    /// <summary>Angelic rising chord: breathy "aah" voices entering one by one, shimmering in a room.</summary>
    public static float[] Revive()
    {
        const double dur = 1.8;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        int[] notes = { 60, 64, 67, 72, 76, 79, 84 };
        const double spacing = 0.09;
        for (int k = 0; k < notes.Length; k++)
        {
            double start = k * spacing;
            double f = Dsp.MidiToHz(notes[k]);
            var a = new Osc(k * 0.13);
            var b = new Osc(k * 0.29);
            var form1 = new Svf();
            var form2 = new Svf();
            form1.Set(800, 4);
            form2.Set(1200, 5);
            // Later voices get shorter gates so that all of them release together at 1.25 s. The
            // 0.5 s release then ends at 1.75 s, just before the 1.8 s buffer does.
            double gate = dur - 0.55 - start;
            for (int i = Dsp.Samples(start); i < n; i++)
            {
                double lt = i / R - start;
                // Adding k to the angle offsets each voice's vibrato, so the voices do not waver
                // in unison.
                double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * lt + k);
                float src = a.Saw(f * vib * 1.003) * 0.5f + b.Saw(f * vib * 0.997) * 0.5f;
                float voice = form1.Band(src) * 0.7f + form2.Band(src) * 0.4f;
                float env = Dsp.Adsr(lt, 0.12, 0.6, 0.7, 0.5, gate);
                buf[i] += (voice + (float)Math.Sin(2 * Math.PI * f * 2 * lt) * 0.05f) * env * 0.4f;
            }
        }
        var room = new Reverb(0.045f, 0.78f, 0.4f);
        for (int i = 0; i < n; i++) buf[i] += room.Process(buf[i]) * 0.5f;
        return Dsp.FinishEffect(buf, 0.8f, 1f, 3, 80);
    }

    /// <summary>Cash register: a mechanical ka-chunk followed by a bright bell "ching".</summary>
    public static float[] SpendCoin()
    {
        int n = Dsp.Samples(0.75);
        var buf = new float[n];
        var rng = new NoiseRng(0xCA5E);
        var bp = new Svf();
        bp.Set(1800, 2.5);
        var bp2 = new Svf();
        bp2.Set(900, 3);
        for (int i = 0; i < Dsp.Samples(0.1); i++)
        {
            double t = i / R;
            float noise = rng.Bipolar();
            buf[i] += bp.Band(noise) * Dsp.Perc(t, 0.0005, 0.006) * 1.2f;
            // Perc returns 0 for negative time, so this second, lower knock stays silent until
            // 0.045 s. Its filter still runs on the noise before that and is already moving when
            // the envelope opens.
            buf[i] += bp2.Band(noise) * Dsp.Perc(t - 0.045, 0.0005, 0.01) * 1.4f;
        }
        var tmp = new float[n];
        int start = Dsp.Samples(0.07);
        int len = Bell(tmp, 2093, 0.18, 1.2);
        Dsp.MixWrapped(buf, tmp, Math.Min(len, n - start), start, 0.7f);
        // The scratch buffer still holds the first bell; without clearing, that bell would be
        // mixed in a second time.
        Array.Clear(tmp);
        len = Bell(tmp, 2637, 0.14, 1.0);
        Dsp.MixWrapped(buf, tmp, Math.Min(len, n - start), start, 0.45f);
        return Dsp.FinishEffect(buf, 0.8f, 1f, 1, 40);
    }

    /// <summary>Soft "pew": a short falling pulse tone, low-passed.</summary>
    public static float[] GunShot()
    {
        int n = Dsp.Samples(0.13);
        var buf = new float[n];
        var osc = new Osc();
        var lp = new Svf();
        lp.Set(3500, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // The pitch settles at 280 Hz after 0.1 s, by which time the envelope is down to about
            // 6 percent.
            double f = Dsp.Glide(1500, 280, t, 0.1);
            float env = Dsp.Perc(t, 0.001, 0.035);
            buf[i] = lp.Low(osc.Pulse(f, 0.4) * 0.6f + (float)Math.Sin(2 * Math.PI * f * 0.5 * t) * 0.3f) * env;
        }
        return Dsp.FinishEffect(buf, 0.6f, 1f, 1, 15);
    }

    /// <summary>Missile launch: a rising whoosh of noise with a low rocket rumble.</summary>
    public static float[] MissileLaunch()
    {
        const double dur = 0.75;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0x3155);
        var bp = new Svf();
        var lp = new Svf();
        lp.Set(260, 0.8);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            if ((i & 15) == 0) bp.Set(Dsp.Glide(300, 2200, t, 0.55), 1.6);
            float noise = rng.Bipolar();
            float env = Dsp.Adsr(t, 0.03, 0.25, 0.55, 0.3, dur - 0.3);
            float rumble = lp.Low(noise) * Dsp.Perc(t, 0.01, 0.25) * 2.2f;
            // The rumble fades by its own envelope and then by the overall one, so the rushing
            // band outlasts it.
            buf[i] = (bp.Band(noise) * 1.2f + rumble) * env;
        }
        return Dsp.FinishEffect(buf, 0.7f, 1.2f, 2, 30);
    }

    /// <summary>Explosion: a low thump under a noise burst whose brightness falls away.</summary>
    public static float[] Explosion()
    {
        const double dur = 1.1;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0xE4_B0);
        var thump = new Osc();
        var lp = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            float th = thump.Sine(Dsp.Glide(95, 35, t, 0.25)) * Dsp.Perc(t, 0.002, 0.14) * 1.1f;
            // The cutoff is refreshed every 8 samples, starting with the first, while it falls
            // from 5000 to 250 Hz over 0.7 s.
            if ((i & 7) == 0) lp.Set(Dsp.Glide(5000, 250, t, 0.7), 0.75);
            float crackle = 0.75f + 0.25f * rng.Unit();
            float noise = lp.Low(rng.Bipolar()) * Dsp.Perc(t, 0.001, 0.25) * crackle * 1.3f;
            buf[i] = th + noise;
        }
        return Dsp.FinishEffect(buf, 0.85f, 1.8f, 1, 80);
    }

    /// <summary>Small impact: a short band-passed thwack on a little pitched thump.</summary>
    public static float[] Hit()
    {
        int n = Dsp.Samples(0.13);
        var buf = new float[n];
        var rng = new NoiseRng(0x417);
        var bp = new Svf();
        bp.Set(1500, 1.2);
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            float th = osc.Sine(Dsp.Glide(240, 110, t, 0.06)) * Dsp.Perc(t, 0.001, 0.03);
            // The noise decays in 12 ms against 30 ms for the thump, so the hit opens with a slap
            // and leaves the falling tone behind.
            float sn = bp.Band(rng.Bipolar()) * Dsp.Perc(t, 0.0005, 0.012) * 1.6f;
            buf[i] = th + sn;
        }
        return Dsp.FinishEffect(buf, 0.7f, 1.4f, 0.5, 15);
    }

    /// <summary>Dash: a fast rush of air that flares bright as the aircraft shoots past and falls away behind it.</summary>
    public static float[] DashWhoosh()
    {
        const double dur = 0.4;
        int n = Dsp.Samples(dur);
        var buf = new float[n];
        var rng = new NoiseRng(0xDA5B);
        var bp = new Svf();
        var body = new Svf();
        body.Set(380, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            // The band rises quickly to its brightest, then drops as the rush passes.
            double centre = t < 0.09 ? Dsp.Glide(700, 3200, t, 0.09) : Dsp.Glide(3200, 650, t - 0.09, dur - 0.09);
            // The two glides meet at 3200 Hz at 0.09 s, so the band turns round without a jump.
            if ((i & 15) == 0) bp.Set(centre, 1.1);
            float noise = rng.Bipolar();
            // Max holds the exponential at 1 during the 45 ms linear rise, so the two pieces join
            // at full level. Loudness therefore peaks before the band is at its brightest.
            float env = (float)(Math.Min(1.0, t / 0.045) * Math.Exp(-Math.Max(0, t - 0.045) / 0.11));
            float rush = body.Low(noise) * Dsp.Perc(t, 0.02, 0.12) * 1.6f;
            buf[i] = (bp.Band(noise) + rush) * env;
        }
        return Dsp.FinishEffect(buf, 0.7f, 1.2f, 2, 40);
    }
}
