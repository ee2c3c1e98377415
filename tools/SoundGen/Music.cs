namespace Rushline.Tools.SoundGen;

/// <summary>
/// The game's music: a light sixteen-second loop at 120 beats a minute in C major, I–V–vi–IV, with
/// a plucked bass, off-beat chord stabs, a sparse bell tune that changes between its two halves, and
/// soft drums. Notes that ring past the end wrap round to the start, so the loop has no seam.
/// </summary>
public static class Music
{
    public const float Bpm = 120f;
    public const int Bars = 8;
    private const float Beat = 60f / Bpm;

    // Two bars per chord: roots in semitones from C4, with their triads.
    private static readonly int[] _roots = [0, 7, 9, 5];
    private static readonly int[][] _triads = [[0, 4, 7], [7, 11, 14], [9, 12, 16], [5, 9, 12]];

    // The tune in eighth notes per bar (semitones from C5; -99 rests), bars 1–8; the second half answers the first.
    private static readonly int[][] _tune =
    [
        [7, -99, 4, -99, 7, 9, 7, -99],
        [4, -99, 2, -99, 0, -99, -99, -99],
        [2, -99, 7, -99, 11, 9, 7, -99],
        [7, -99, -99, -99, 2, -99, -99, -99],
        [9, -99, 12, -99, 9, 7, 4, -99],
        [4, -99, 7, -99, 9, -99, -99, -99],
        [5, -99, 9, -99, 12, 9, 5, -99],
        [7, -99, 4, -99, 2, -99, 0, -99],
    ];

    public static float Seconds => Bars * 4 * Beat;

    public static short[] Loop()
    {
        int count = (int)MathF.Round(Seconds * Sounds.SampleRate);
        var mix = new float[count];
        var noise = new Noise(5);
        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar / 2;
            float barStart = bar * 4 * Beat;
            for (int beat = 0; beat < 4; beat++)
            {
                float at = barStart + beat * Beat;

                // Bass: root on the beat, the fifth on beat 3 of the second bar of each chord.
                int bassNote = _roots[chord] - 24 + (beat == 2 && bar % 2 == 1 ? 7 : 0);
                Add(mix, at, 0.45f, t => Bass(Freq(bassNote), t) * 0.55f);

                // Off-beat stabs of the chord.
                Add(mix, at + Beat * 0.5f, 0.25f, t => Stab(_triads[chord], t) * 0.16f);

                // Drums: a soft kick on 1 and 3, a brushed snare on 2 and 4, shaker eighths.
                if (beat % 2 == 0)
                {
                    Add(mix, at, 0.25f, t => MathF.Sin(2f * MathF.PI * (50f * t + 60f * (1f - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 16f) * 0.5f);
                }
                else
                {
                    float brush = 0f;
                    Add(mix, at, 0.18f, t => (brush += (noise.Next() - brush) * 0.3f) * MathF.Exp(-t * 28f) * 0.2f);
                }

                float shake = 0f;
                Add(mix, at + Beat * 0.5f, 0.05f, t => (shake += (noise.Next() - shake) * 0.5f) * MathF.Exp(-t * 90f) * 0.06f);
            }

            var line = _tune[bar];
            for (int e = 0; e < line.Length; e++)
            {
                if (line[e] == -99)
                {
                    continue;
                }

                float f = Freq(line[e] + 12);
                Add(mix, barStart + e * Beat * 0.5f, 0.9f, t => Bell(f, t) * 0.3f);
            }
        }

        var samples = new short[count];
        float peak = 1e-6f;
        foreach (float v in mix)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        float scale = 0.8f * short.MaxValue / peak;
        for (int i = 0; i < count; i++)
        {
            samples[i] = (short)MathF.Round(mix[i] * scale);
        }

        return samples;
    }

    private static float Freq(int semitonesFromC4) => 261.63f * MathF.Pow(2f, semitonesFromC4 / 12f);

    private static float Bass(float f, float t)
    {
        float env = (1f - MathF.Exp(-t * 400f)) * MathF.Exp(-t * 6f);
        return (MathF.Sin(2f * MathF.PI * f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t)) * env;
    }

    private static float Stab(int[] triad, float t)
    {
        float env = (1f - MathF.Exp(-t * 300f)) * MathF.Exp(-t * 18f);
        float sum = 0f;
        foreach (int n in triad)
        {
            float f = Freq(n);
            sum += MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(6f * MathF.PI * f * t);
        }

        return sum * env;
    }

    private static float Bell(float f, float t)
    {
        float env = (1f - MathF.Exp(-t * 500f)) * MathF.Exp(-t * 4.5f);
        return (MathF.Sin(2f * MathF.PI * f * t) + 0.35f * MathF.Sin(2f * MathF.PI * 2f * f * t) * MathF.Exp(-t * 6f)) * env;
    }

    // Adds a note starting at `start` seconds, `length` seconds long (faded out over its last 10 ms), wrapping past the loop's end.
    private static void Add(float[] mix, float start, float length, Func<float, float> voice)
    {
        int rate = Sounds.SampleRate;
        int first = (int)MathF.Round(start * rate);
        int n = (int)(length * rate);
        int fade = rate / 100;
        for (int i = 0; i < n; i++)
        {
            float v = voice(i / (float)rate);
            if (i >= n - fade)
            {
                v *= (n - i) / (float)fade;
            }

            mix[(first + i) % mix.Length] += v;
        }
    }

    private sealed class Noise(uint seed)
    {
        private uint _state = seed * 2654435761u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
