/*
 * Renders each looping song offline into one float array. A song method creates a SongWriter,
 * parses its melody and chord strings into MIDI numbers, and calls instrument methods that add
 * samples into the Lead, Harmony, Bass and Drums buses, with time counted in sixteenth steps from
 * the loop start. Mix comes last: it reads the finished buses, adds echo and room, levels the
 * result and returns the loop. Buses are summed into and not cleared, and the noise generator is
 * shared, so one SongWriter serves one song and the order of calls affects the exact samples.
 */
namespace Flapzor.Content;

/// <summary>
/// A tiny step sequencer and a handful of instruments for the looping songs. Everything is written
/// into loop-length buffers with wrap-around, so note tails and effect tails at the end of a song
/// flow into its start and the loop joins without a seam.
/// </summary>
internal sealed class SongWriter
{
    private const double R = Dsp.Rate;

    /// <summary>
    /// Samples in one sixteenth. It sets the time grid: note starts, gate times and the echo delay
    /// are all worked out from it.
    /// </summary>
    public readonly int StepSamples;
    public readonly int Steps;
    public readonly int Length;
    /// <summary>
    /// The four buses are each Length samples long. Instruments only add to them, so overlapping
    /// notes sum, and the level of each bus is chosen later in Mix.
    /// </summary>
    public readonly float[] Lead;
    public readonly float[] Harmony;
    public readonly float[] Bass;
    public readonly float[] Drums;

    /// <summary>
    /// One stream feeds the oscillator phases in Stab and Pad and the noise in Snare, Hat and
    /// Shaker. Adding, removing or reordering any of those calls changes what the later ones draw.
    /// </summary>
    private NoiseRng rng;

    public SongWriter(double bpm, int bars, uint seed)
    {
        // A beat is four steps, so 150 BPM gives 60 / 150 / 4 = 0.1 s per step. Rounding to whole
        // samples makes all steps equally long and Length an exact multiple of them, at the cost
        // of a tiny tempo error.
        StepSamples = (int)Math.Round(R * 60.0 / bpm / 4.0);
        // Sixteen sixteenths per bar, that is 4/4: 16 bars make 256 steps.
        Steps = bars * 16;
        Length = StepSamples * Steps;
        Lead = new float[Length];
        Harmony = new float[Length];
        Bass = new float[Length];
        Drums = new float[Length];
        rng = new NoiseRng(seed);
    }

    /// <summary>
    /// Taken from the rounded StepSamples rather than from the tempo, so gate times agree with the
    /// sample grid.
    /// </summary>
    public double StepSeconds => StepSamples / R;

    /// <summary>
    /// Fractional steps round to the nearest sample, and a step at or past the end wraps, so step
    /// == Steps gives 0. The step must not be negative, because % keeps the sign and the index
    /// would fall outside the buffer.
    /// </summary>
    private int StartIndex(double step) => (int)Math.Round(step * StepSamples) % Length;

    // ---------- notation ----------

    /// <summary>Parses a note name such as "C5", "F#4" or "Bb3" into a MIDI number.</summary>
    public static int ParseNote(string name)
    {
        // Semitones above C. The letter may be in either case; any other first character throws
        // FormatException.
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException("Bad note name " + name),
        };
        int i = 1;
        // Only the second character is read as an accidental, so the B of "B4" is a note while the
        // b of "Bb3" is a flat. "Cb4" gives semis = -1 and ends up as 59, the B below C4.
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        // The rest must be a whole number. It may be negative, as in "C-1", and a missing octave
        // throws FormatException.
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        // C4 is 60, so octave -1 starts at 0. "Bb3" gives (3 + 1) * 12 + 10 = 58.
        return (octave + 1) * 12 + semis;
    }

    private static readonly char[] NoteSeparators = { ' ', '|' };

    /// <summary>
    /// Calls <paramref name="play"/> for each note of a line written as "E5:2 G5:2 -:4 | ..." where the
    /// number is the length in sixteenths, "-" is a rest and "|" a bar line (ignored). Returns the total
    /// length in sixteenths.
    /// </summary>
    public static int ForEachNote(string line, Action<int, int, int> play)
    {
        int step = 0;
        // Dropping empty entries lets spaces and bar lines stand together. Bar lines are not
        // checked against the step count, so a bar of the wrong length shifts all that follows it.
        foreach (string token in line.Split(NoteSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = colon < 0 ? token : token.Substring(0, colon);
            // A token without a colon lasts two sixteenths, an eighth note.
            int len = colon < 0 ? 2 : int.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            // A rest makes no call but still advances the step below, which keeps the later notes
            // in place.
            if (name != "-") play(step, len, ParseNote(name));
            step += len;
        }
        return step;
    }

    /// <summary>Chord tones (MIDI, root in octave 4) for names such as "C", "Am", "Bb", "F#m7", "Gmaj7", "Asus4".</summary>
    public static int[] ParseChord(string name)
    {
        int i = 1;
        // Splits the root from the quality: "F#m7" becomes "F#" and "m7", and the root is parsed
        // as "F#4" = 66, giving 66, 69, 73, 76.
        if (name.Length > 1 && (name[1] == '#' || name[1] == 'b')) i = 2;
        int root = ParseNote(name.Substring(0, i) + "4");
        string q = name.Substring(i);
        // Semitones above the root. The match is exact and case-sensitive, and an unknown quality
        // throws. Each entry has at least three tones, which Parade relies on when it reads
        // chord[0] to chord[2].
        int[] iv = q switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m7" => new[] { 0, 3, 7, 10 },
            "sus4" => new[] { 0, 5, 7 },
            "add9" => new[] { 0, 4, 7, 14 },
            _ => throw new FormatException("Bad chord name " + name),
        };
        var notes = new int[iv.Length];
        for (int k = 0; k < iv.Length; k++) notes[k] = root + iv[k];
        return notes;
    }

    /// <summary>Moves a pitch by octaves into [low, low + 12).</summary>
    public static int IntoRange(int midi, int low)
    {
        while (midi < low) midi += 12;
        while (midi >= low + 12) midi -= 12;
        // Only whole octaves are added or taken away, so the note name is kept: 67 with low = 40
        // goes 67, 55, 43.
        return midi;
    }

    // ---------- pitched instruments ----------

    /// <summary>Chip lead: band-limited pulse with delayed vibrato and a filter that opens on the attack.</summary>
    public void ChipLead(double step, double lenSteps, int midi, float gain, double duty, double brightness)
    {
        double f0 = Dsp.MidiToHz(midi);
        // Holding the note 25 ms short of its written length separates repeated notes. The floor
        // keeps the gate positive for very short ones.
        double gate = Math.Max(0.03, lenSteps * StepSeconds - 0.025);
        var env = new AdsrGen(0.004, 0.12, 0.65, 0.07, gate);
        // The envelope decides how many samples are written, not lenSteps, so a note may sound on
        // into the next one.
        int n = env.Length;
        int idx = StartIndex(step);
        int vibStart = Dsp.Samples(0.12), vibRamp = Dsp.Samples(0.15);
        var lfo = new SineGen(5.5);
        var osc = new Osc();
        var sub = new Osc();
        var lp = new Svf();
        // Extra filter opening that falls by a factor of e every 50 ms. The 32 in openMul is the
        // update interval of the loop below, so the two must change together.
        double open = 1.5, openMul = Math.Exp(-32.0 / (0.05 * R));
        for (int i = 0; i < n; i++)
        {
            // Zero until 0.12 s, then rising to 1 at 0.27 s. Clamp covers the negative values
            // before the start, so short notes stay steady and long ones gain vibrato of 0.5 % of
            // the pitch.
            float depth = Math.Clamp((i - vibStart) / (float)vibRamp, 0f, 1f);
            double f = f0 * (1 + 0.005 * lfo.Next() * depth);
            if ((i & 31) == 0)
            {
                // Runs at i = 0 too, so the filter is set before its first sample. With brightness
                // 2600 the cutoff starts at 2600 * 2.5 = 6500 Hz and sinks towards 2600 Hz.
                lp.Set(brightness * (1.0 + open), 0.75);
                open *= openMul;
            }
            float v = osc.Pulse(f, duty) * 0.6f + sub.Triangle(f) * 0.35f;
            Lead[idx] += lp.Low(v) * env.Next() * gain;
            // Wrapping here carries a tail that passes the end of the song into its beginning,
            // where it adds to the notes already there.
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Electric-piano-like FM voice for gentle melodies.</summary>
    public void SoftLead(double step, double lenSteps, int midi, float gain)
    {
        double f0 = Dsp.MidiToHz(midi);
        double gate = Math.Max(0.05, lenSteps * StepSeconds - 0.04);
        var env = new AdsrGen(0.012, 0.9, 0.45, 0.45, gate);
        int n = env.Length;
        int idx = StartIndex(step);
        // Vibrato comes in later and more slowly than in ChipLead, reaching full depth at 0.65 s.
        int vibStart = Dsp.Samples(0.25), vibRamp = Dsp.Samples(0.4);
        var lfo = new SineGen(4.8);
        var car = new Osc();
        var mod = new Osc();
        var oct = new Osc();
        var bright = new PercGen(0.0001, 0.25);
        var octEnv = new PercGen(0.0001, 0.4);
        for (int i = 0; i < n; i++)
        {
            float depth = Math.Clamp((i - vibStart) / (float)vibRamp, 0f, 1f);
            double f = f0 * (1 + 0.003 * lfo.Next() * depth);
            // The modulation index falls to 0.18 as bright dies away, so the attack is rich in
            // overtones and the held note is close to a sine.
            double index = 0.18 + 0.5 * bright.Next();
            float m = mod.Sine(f);
            // Modulator and carrier share the same frequency, so the added partials fall on
            // harmonics of the note. The octave partial has its own shorter envelope and colours
            // mainly the attack.
            float v = car.SinePm(f, m * index) * 0.85f + oct.Sine(f * 2) * 0.08f * octEnv.Next();
            Lead[idx] += v * env.Next() * gain;
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Round bass: triangle with a little pulse for edge, low-passed.</summary>
    public void ChipBass(double step, double lenSteps, int midi, float gain)
    {
        double f = Dsp.MidiToHz(midi);
        double gate = Math.Max(0.03, lenSteps * StepSeconds - 0.02);
        var env = new AdsrGen(0.003, 0.09, 0.7, 0.04, gate);
        int n = env.Length;
        int idx = StartIndex(step);
        var tri = new Osc();
        var pul = new Osc();
        var lp = new Svf();
        // This cutoff does not move, so it is set once, outside the sample loop.
        lp.Set(1100, 0.8);
        for (int i = 0; i < n; i++)
        {
            float v = tri.Triangle(f) * 0.8f + pul.Pulse(f, 0.5) * 0.25f;
            Bass[idx] += lp.Low(v) * env.Next() * gain;
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Warm sine bass for the calm song.</summary>
    public void SoftBass(double step, double lenSteps, int midi, float gain)
    {
        double f = Dsp.MidiToHz(midi);
        double gate = Math.Max(0.1, lenSteps * StepSeconds - 0.05);
        var env = new AdsrGen(0.04, 0.8, 0.6, 0.3, gate);
        int n = env.Length;
        int idx = StartIndex(step);
        var a = new SineGen(f);
        var b = new SineGen(f * 2);
        for (int i = 0; i < n; i++)
        {
            float v = a.Next() * 0.85f + b.Next() * 0.15f;
            Bass[idx] += v * env.Next() * gain;
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Short detuned-saw chord stab, low-passed.</summary>
    public void Stab(double step, double lenSteps, int[] notes, float gain, double cutoff)
    {
        double gate = Math.Max(0.03, lenSteps * StepSeconds - 0.02);
        // The same scheme as in ChipLead with a 40 ms fall, again tied to the 32-sample update
        // below.
        double openMul = Math.Exp(-32.0 / (0.04 * R));
        foreach (int midi in notes)
        {
            double f = Dsp.MidiToHz(midi);
            var env = new AdsrGen(0.003, 0.07, 0.35, 0.06, gate);
            int n = env.Length;
            int idx = StartIndex(step);
            // Random phases keep the saws of a chord from starting in step and piling up into one
            // spike. Each note draws two values from the shared stream.
            var a = new Osc(rng.Unit());
            var b = new Osc(rng.Unit());
            var lp = new Svf();
            double open = 0.8;
            for (int i = 0; i < n; i++)
            {
                if ((i & 31) == 0)
                {
                    // The cutoff glides from 1.4 to 0.6 times the given value: 3080 Hz down to
                    // 1320 Hz for 2200.
                    lp.Set(cutoff * (0.6 + open), 0.7);
                    open *= openMul;
                }
                float v = a.Saw(f * 1.004) + b.Saw(f * 0.996);
                Harmony[idx] += lp.Low(v) * env.Next() * gain * 0.5f;
                if (++idx == Length) idx = 0;
            }
        }
    }

    /// <summary>Thin plucked pulse for fast arpeggios.</summary>
    public void Pluck(double step, double lenSteps, int midi, float gain)
    {
        double f = Dsp.MidiToHz(midi);
        double gate = Math.Max(0.02, lenSteps * StepSeconds - 0.01);
        var env = new AdsrGen(0.002, 0.05, 0.3, 0.05, gate);
        int n = env.Length;
        int idx = StartIndex(step);
        var osc = new Osc();
        var lp = new Svf();
        lp.Set(3200, 0.7);
        for (int i = 0; i < n; i++)
        {
            Harmony[idx] += lp.Low(osc.Pulse(f, 0.125)) * env.Next() * gain;
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Slow pad: two detuned saws and a sub triangle per note through a gently moving low-pass.</summary>
    public void Pad(double step, double lenSteps, int[] notes, float gain, double cutoff)
    {
        // No gap is taken off here, so the release of one chord overlaps the slow attack of the
        // next and they blend.
        double gate = lenSteps * StepSeconds;
        foreach (int midi in notes)
        {
            double f = Dsp.MidiToHz(midi);
            var env = new AdsrGen(0.6, 1.5, 0.8, 0.9, gate);
            int n = env.Length;
            int idx = StartIndex(step);
            var a = new Osc(rng.Unit());
            var b = new Osc(rng.Unit());
            var c = new Osc(rng.Unit());
            var lp = new Svf();
            // The sweep advances once per 64 samples, so its rate is multiplied by 64 to give a
            // real 0.15 Hz.
            var sweep = new SineGen(0.15 * 64.0, rng.Unit());
            for (int i = 0; i < n; i++)
            {
                // The cutoff moves by a quarter either way: 1050 to 1750 Hz for 1400.
                if ((i & 63) == 0) lp.Set(cutoff * (1 + 0.25 * sweep.Next()), 0.6);
                float v = a.Saw(f * 1.005) + b.Saw(f * 0.995) + c.Triangle(f * 0.5) * 0.8f;
                Harmony[idx] += lp.Low(v) * env.Next() * gain * 0.33f;
                if (++idx == Length) idx = 0;
            }
        }
    }

    // ---------- drums ----------

    public void Kick(double step, float gain)
    {
        int n = Dsp.Samples(0.28);
        int idx = StartIndex(step);
        var osc = new Osc();
        // The falling pitch gives the drum its thump; the 1200 Hz click, only milliseconds long,
        // marks the attack.
        var pitch = new GlideGen(160, 46, 0.09);
        var body = new PercGen(0.001, 0.11);
        var click = new SineGen(1200);
        var clickEnv = new PercGen(0.0005, 0.003);
        for (int i = 0; i < n; i++)
        {
            float v = osc.Sine(pitch.Next()) * body.Next() + click.Next() * clickEnv.Next() * 0.2f;
            Drums[idx] += v * gain;
            if (++idx == Length) idx = 0;
        }
    }

    public void Snare(double step, float gain)
    {
        int n = Dsp.Samples(0.22);
        int idx = StartIndex(step);
        var bp = new Svf();
        bp.Set(1900, 0.9);
        var hp = new Svf();
        hp.Set(5000, 0.7);
        var tone = new Osc();
        var pitch = new GlideGen(240, 180, 0.03);
        var bodyEnv = new PercGen(0.001, 0.04);
        var snapEnv = new PercGen(0.001, 0.07);
        var hissEnv = new PercGen(0.001, 0.05);
        for (int i = 0; i < n; i++)
        {
            // One noise value per sample feeds both filters, so the band-passed snap and the
            // high-passed hiss come from the same burst.
            float noise = rng.Bipolar();
            float body = tone.Sine(pitch.Next()) * bodyEnv.Next() * 0.6f;
            float snap = bp.Band(noise) * snapEnv.Next() * 1.1f + hp.High(noise) * hissEnv.Next() * 0.35f;
            Drums[idx] += (body + snap) * gain;
            if (++idx == Length) idx = 0;
        }
    }

    public void Hat(double step, float gain, bool open)
    {
        double tau = open ? 0.07 : 0.018;
        // Six time constants leave an exponential decay at about 0.25 % of its peak, so the cut is
        // not heard. That is 0.42 s open and 0.108 s closed.
        int n = Dsp.Samples(tau * 6);
        int idx = StartIndex(step);
        var hp = new Svf();
        hp.Set(7500, 0.8);
        var env = new PercGen(0.0008, tau);
        for (int i = 0; i < n; i++)
        {
            Drums[idx] += hp.High(rng.Bipolar()) * env.Next() * gain;
            if (++idx == Length) idx = 0;
        }
    }

    /// <summary>Soft brushed shaker for the calm song.</summary>
    public void Shaker(double step, float gain)
    {
        int n = Dsp.Samples(0.12);
        int idx = StartIndex(step);
        var bp = new Svf();
        bp.Set(6000, 1.0);
        for (int i = 0; i < n; i++)
        {
            // A squared half sine starts at zero, peaks midway and returns to zero, which gives a
            // swish without a hard attack.
            double env = Math.Sin(Math.PI * i / n);
            Drums[idx] += bp.Band(rng.Bipolar()) * (float)(env * env) * gain;
            if (++idx == Length) idx = 0;
        }
    }

    // ---------- mixdown ----------

    /// <summary>
    /// Mixes the buses with an echo on the lead and a shared room, saturates gently, normalises, and
    /// rotates the loop by a few milliseconds so that it starts on a quiet zero crossing.
    /// </summary>
    public float[] Mix(float leadGain, float harmonyGain, float bassGain, float drumGain,
        double echoSteps, float echoFeedback, float echoMix, float roomMix, float roomSeconds)
    {
        // The delay is a whole number of samples on the step grid, so with echoSteps = 3 the
        // repeats land on sixteenths.
        var echo = new Echo((int)Math.Round(echoSteps * StepSamples), echoFeedback, 3000);
        float[] echoes = echo.ProcessLoop(Lead);
        // The room gets no bass and little of the drums, which keeps the low end dry and clear.
        var send = new float[Length];
        for (int i = 0; i < Length; i++)
            send[i] = Lead[i] * leadGain + echoes[i] * echoMix * leadGain + Harmony[i] * harmonyGain * 0.7f + Drums[i] * drumGain * 0.15f;
        var room = new Reverb(roomSeconds, 0.74f, 0.45f);
        float[] wet = room.ProcessLoop(send);
        var mix = new float[Length];
        for (int i = 0; i < Length; i++)
        {
            mix[i] = Lead[i] * leadGain + echoes[i] * echoMix * leadGain + Harmony[i] * harmonyGain
                + Bass[i] * bassGain + Drums[i] * drumGain + wet[i] * roomMix;
        }
        // The order matters: the offset goes first so that the clipper treats both halves of the
        // wave alike, and levelling to 1 makes the 1.25 drive bite equally whatever the bus gains
        // add up to. Clipping changes the peak, hence the second levelling.
        RemoveDcLooped(mix);
        Dsp.Normalize(mix, 1f);
        for (int i = 0; i < Length; i++) mix[i] = Dsp.SoftClip(mix[i] * 1.25f);
        Dsp.Normalize(mix, 0.8f);
        return RotateToQuietStart(mix);
    }

    /// <summary>
    /// Subtracting one constant has no start-up transient, as a high-pass filter would, so the seam
    /// stays joined.
    /// </summary>
    private static void RemoveDcLooped(float[] buf)
    {
        double sum = 0;
        for (int i = 0; i < buf.Length; i++) sum += buf[i];
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>
    /// Picks, among the last 8 ms of the loop, the sign change with the smallest step and makes it the
    /// first sample. The music itself is unchanged: it is the same circle started a touch earlier.
    /// </summary>
    private static float[] RotateToQuietStart(float[] buf)
    {
        int n = buf.Length;
        // The limit of n - 1 keeps i at 1 or more, so buf[i - 1] below is valid.
        int window = Math.Min(n - 1, Dsp.Samples(0.008));
        int best = 0;
        // The present start is the score to beat. Its neighbour on the circle is the last sample.
        float bestScore = Math.Abs(buf[0]) + Math.Abs(buf[0] - buf[n - 1]);
        for (int k = 1; k <= window; k++)
        {
            int i = n - k;
            float cur = buf[i], prev = buf[i - 1];
            float score = Math.Abs(cur) + Math.Abs(cur - prev);
            // A sign change is preferred, not required: a score of 0.04 with one counts as 0.02
            // and beats 0.03 without.
            if ((cur >= 0) != (prev >= 0)) score *= 0.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best == 0) return buf;
        var rotated = new float[n];
        // With n = 10 and best = 8 the order becomes 8, 9, 0 to 7, so the music starts n - best
        // samples later.
        Array.Copy(buf, best, rotated, 0, n - best);
        Array.Copy(buf, 0, rotated, n - best, best);
        return rotated;
    }
}

/// <summary>The songs: two cheerful menu loops and the calm loop of mission select and results.</summary>
internal static class Songs
{
    /// <summary>"Skyhop": C major, 132 BPM, square lead over bouncing octave bass and off-beat stabs.</summary>
    public static float[] Skyhop()
    {
        var w = new SongWriter(132, 16, 0x5C1E_0001);
        // One chord per bar, so the count must match the bars given to SongWriter.
        string[] chords = { "C", "Am", "F", "G", "C", "Am", "F", "G", "F", "G", "Em", "Am", "F", "G", "C", "G" };
        const string melody =
            "E5:2 G5:2 C6:4 B5:2 G5:2 E5:4 | A5:2 C6:2 E6:4 D6:2 C6:2 A5:4 | F5:2 A5:2 C6:2 A5:2 G5:2 F5:2 E5:2 F5:2 | G5:6 D5:2 G5:4 -:4 |" +
            "E5:2 G5:2 C6:4 D6:2 E6:2 C6:4 | E6:2 D6:2 C6:2 A5:2 C6:4 E6:4 | F6:4 E6:2 D6:2 C6:4 A5:4 | B5:4 D6:4 G5:8 |" +
            "A5:2 A5:2 C6:2 A5:2 F5:4 A5:4 | B5:2 B5:2 D6:2 B5:2 G5:4 B5:4 | G5:2 B5:2 E6:4 D6:2 B5:2 G5:4 | A5:4 C6:4 E6:4 -:4 |" +
            "F6:2 E6:2 D6:2 C6:2 A5:4 C6:4 | D6:2 C6:2 B5:2 A5:2 G5:4 B5:4 | C6:4 G5:2 E5:2 G5:4 C6:4 | D6:2 B5:2 G5:2 B5:2 D6:4 -:4";
        int melodySteps = SongWriter.ForEachNote(melody, (s, len, midi) => w.ChipLead(s, len, midi, 0.5f, 0.25, 2600));
        // Checked in debug builds only. A shorter melody would leave its end silent and a longer
        // one would wrap onto the opening bars.
        System.Diagnostics.Debug.Assert(melodySteps == w.Steps);

        for (int bar = 0; bar < chords.Length; bar++)
        {
            int[] chord = SongWriter.ParseChord(chords[bar]);
            int b0 = bar * 16;
            // Roots land in 40 to 51: C at 48, G at 43.
            int root = SongWriter.IntoRange(chord[0], 40);
            int fifth = root + 7;
            int[] bassLine = { root, root + 12, root, root + 12, root, root + 12, fifth, root + 12 };
            for (int k = 0; k < 8; k++) w.ChipBass(b0 + k * 2, 1.7, bassLine[k], 0.55f);

            var voicing = new int[chord.Length];
            // Folding each tone separately into 60 to 71 turns the chords into close inversions,
            // so the stabs stay in one register: Am becomes 69, 60, 64.
            for (int k = 0; k < chord.Length; k++) voicing[k] = SongWriter.IntoRange(chord[k], 60);
            for (int k = 0; k < 4; k++) w.Stab(b0 + 2 + k * 4, 1.4, voicing, 0.22f, 2200);

            w.Kick(b0, 1f);
            w.Kick(b0 + 8, 0.9f);
            if (bar % 2 == 1) w.Kick(b0 + 10, 0.6f);
            w.Snare(b0 + 4, 0.55f);
            w.Snare(b0 + 12, 0.55f);
            // Off-beat eighths are louder, and the hat opens only on the last eighth of every
            // fourth bar.
            for (int k = 0; k < 8; k++)
                w.Hat(b0 + k * 2, k % 2 == 1 ? 0.28f : 0.16f, bar % 4 == 3 && k == 7);
            // Three rising snare hits after the one on step 12 lead back into the first bar.
            if (bar == chords.Length - 1)
            {
                w.Snare(b0 + 13, 0.3f);
                w.Snare(b0 + 14, 0.4f);
                w.Snare(b0 + 15, 0.5f);
            }
        }
        return w.Mix(1f, 0.7f, 0.9f, 0.8f, 3, 0.3f, 0.22f, 0.18f, 0.03f);
    }

    /// <summary>"Parade": F major, 150 BPM, round lead, chip arpeggios and a syncopated bass.</summary>
    public static float[] Parade()
    {
        var w = new SongWriter(150, 16, 0x9A2A_0002);
        string[] chords = { "F", "C", "Dm", "Bb", "F", "C", "Bb", "C", "Dm", "Bb", "F", "C", "Dm", "Bb", "Gm", "C" };
        const string melody =
            "C6:3 A5:3 F5:2 A5:2 C6:2 F6:4 | E6:3 D6:3 C6:2 G5:4 E5:4 | F5:2 A5:2 D6:2 F6:2 E6:2 D6:2 A5:4 | Bb5:3 A5:3 G5:2 F5:4 D5:4 |" +
            "C6:3 A5:3 F5:2 A5:2 C6:2 F6:4 | G6:3 F6:3 E6:2 C6:4 G5:4 | F6:2 D6:2 Bb5:2 D6:2 F6:4 D6:4 | E6:4 C6:2 D6:2 E6:8 |" +
            "A5:2 D6:2 F6:2 D6:2 A5:2 D6:2 F6:4 | G6:2 F6:2 D6:2 Bb5:2 D6:4 F6:4 | A6:4 F6:2 C6:2 A5:4 C6:4 | G6:2 E6:2 C6:2 E6:2 G6:4 -:4 |" +
            "F6:3 E6:3 D6:2 A5:4 D6:4 | D6:3 C6:3 Bb5:2 F5:4 Bb5:4 | Bb5:2 D6:2 G6:4 F6:2 D6:2 Bb5:4 | C6:2 E6:2 G6:2 E6:2 C6:4 -:4";
        // The melody is written an octave above where it sounds: C6 (84) plays as 72.
        int melodySteps = SongWriter.ForEachNote(melody, (s, len, midi) => w.ChipLead(s, len, midi - 12, 0.5f, 0.5, 2000));
        System.Diagnostics.Debug.Assert(melodySteps == w.Steps);

        // A six-step cycle over sixteen-step bars. The index below counts from the song start, so
        // the pattern drifts against the beat: bar 1 begins at 16 % 6 = 4, and bar 3 is back at 0.
        int[] arpOrder = { 0, 1, 2, 3, 2, 1 };
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int[] chord = SongWriter.ParseChord(chords[bar]);
            int b0 = bar * 16;
            int root = SongWriter.IntoRange(chord[0], 38);
            // Using the root as the lower limit puts the third and fifth just above it: F gives
            // 41, 45, 48.
            int third = SongWriter.IntoRange(chord[1], root);
            int fifth = SongWriter.IntoRange(chord[2], root);
            w.ChipBass(b0 + 0, 1.8, root, 0.6f);
            w.ChipBass(b0 + 3, 0.9, root, 0.45f);
            w.ChipBass(b0 + 4, 1.8, fifth, 0.55f);
            w.ChipBass(b0 + 6, 1.8, root + 12, 0.5f);
            w.ChipBass(b0 + 8, 1.8, root, 0.6f);
            w.ChipBass(b0 + 11, 0.9, root, 0.45f);
            w.ChipBass(b0 + 12, 1.8, third, 0.55f);
            w.ChipBass(b0 + 14, 1.8, fifth, 0.55f);

            var arp = new int[4];
            for (int k = 0; k < 3; k++) arp[k] = SongWriter.IntoRange(chord[k], 67);
            // Sorts only the three filled slots; the fourth is still 0 and would come first. C
            // folds to 72, 76, 67, sorts to 67, 72, 76, and gets 79 on top.
            Array.Sort(arp, 0, 3);
            arp[3] = arp[0] + 12;
            for (int k = 0; k < 16; k++)
                w.Pluck(b0 + k, 0.8, arp[arpOrder[(bar * 16 + k) % arpOrder.Length]], k % 4 == 0 ? 0.2f : 0.13f);

            w.Kick(b0, 1f);
            w.Kick(b0 + 6, 0.7f);
            w.Kick(b0 + 8, 0.9f);
            w.Snare(b0 + 4, 0.55f);
            w.Snare(b0 + 12, 0.55f);
            for (int k = 0; k < 16; k++)
                w.Hat(b0 + k, k % 2 == 0 ? 0.2f : 0.1f, false);
            if (bar % 4 == 3)
            {
                w.Snare(b0 + 14, 0.3f);
                w.Snare(b0 + 15, 0.4f);
            }
        }
        return w.Mix(1f, 0.8f, 0.9f, 0.75f, 3, 0.28f, 0.2f, 0.16f, 0.028f);
    }

    /// <summary>"Cloud Harbor": D major, 72 BPM, slow pads, warm bass, a soft electric-piano melody.</summary>
    public static float[] CloudHarbor()
    {
        var w = new SongWriter(72, 8, 0xC10D_0003);
        (string name, int[] voicing)[] chords =
        {
            ("Dmaj7", new[] { 62, 66, 69, 73 }),
            ("Bm7", new[] { 59, 62, 66, 69 }),
            ("Gmaj7", new[] { 55, 59, 62, 66 }),
            ("Asus4", new[] { 57, 62, 64, 69 }),
            ("Dmaj7", new[] { 62, 66, 69, 73 }),
            ("F#m7", new[] { 54, 57, 61, 64 }),
            ("Gmaj7", new[] { 55, 59, 62, 66 }),
            ("A", new[] { 57, 61, 64, 69 }),
        };
        const string melody =
            "F#5:6 E5:2 A5:8 | D6:6 C#6:2 B5:8 | B5:4 A5:4 F#5:4 D5:4 | E5:12 -:4 |" +
            "F#5:4 A5:4 D6:6 E6:2 | C#6:6 A5:2 E5:8 | D6:4 B5:4 G5:4 B5:4 | A5:6 G5:2 E5:4 C#5:4";
        int melodySteps = SongWriter.ForEachNote(melody, (s, len, midi) => w.SoftLead(s, len, midi, 0.5f));
        System.Diagnostics.Debug.Assert(melodySteps == w.Steps);

        for (int bar = 0; bar < chords.Length; bar++)
        {
            int b0 = bar * 16;
            int[] v = chords[bar].voicing;
            w.Pad(b0, 16, v, 0.3f, 1400);
            int root = SongWriter.IntoRange(SongWriter.ParseChord(chords[bar].name)[0], 38);
            w.SoftBass(b0, 10, root, 0.6f);
            // The second bass note is the fifth, dropped an octave when it would reach 50, so the
            // line stays within 38 to 49: D goes 38 to 45, but B goes 47 to 42.
            w.SoftBass(b0 + 10, 6, root + 7 < 50 ? root + 7 : root - 5, 0.45f);
            for (int k = 0; k < 8; k++) w.Shaker(b0 + k * 2, k % 2 == 1 ? 0.07f : 0.04f);
        }
        return w.Mix(0.9f, 0.8f, 0.8f, 0.8f, 3, 0.4f, 0.35f, 0.35f, 0.05f);
    }
}
