namespace Shunt.Authoring;

internal enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>One running waveform. Phase is kept in cycles, in [0, 1).</summary>
/// <remarks>
/// Square and saw are band-limited with PolyBLEP corrections at their jumps; the naive
/// shapes fold harmonics above half the sample rate back down as a metallic whine.
/// Every tone starts at zero at phase 0 (the square half-way up its rise), so a note's first
/// sample is silent.
/// </remarks>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private double _phase;
    private NoiseGenerator _noise;
    private readonly ulong _seed;

    public Oscillator(Waveform wave, ulong seed)
    {
        _wave = wave;
        _phase = 0;
        _seed = seed;
        _noise = new NoiseGenerator(seed);
    }

    /// <summary>Starts the noise sequence over, so a looped drone repeats exactly.</summary>
    public void RestartNoise()
    {
        _noise = new NoiseGenerator(_seed);
    }

    /// <summary>The current value, then advances by <paramref name="cyclesPerSample"/>.</summary>
    public double Next(double cyclesPerSample)
    {
        double value = Value(cyclesPerSample);
        _phase += cyclesPerSample;
        _phase -= Math.Floor(_phase);
        return value;
    }

    private double Value(double dt)
    {
        switch (_wave)
        {
            case Waveform.Noise:
                return _noise.NextSigned();
            case Waveform.Sine:
                return SynthMath.SinCycles(_phase);
            case Waveform.Triangle:
                {
                    double p = _phase + 0.75;
                    p -= Math.Floor(p);
                    return 4 * Math.Abs(p - 0.5) - 1;
                }
        }
        if (dt >= 0.5)
        {
            // Above half the sample rate nothing but aliasing is left.
            return 0;
        }
        if (_wave == Waveform.Square)
        {
            // The rise sits at phase 0, where the correction puts the value half-way: at zero.
            double p = _phase;
            double value = p < 0.5 ? 1.0 : -1.0;
            double q = p + 0.5;
            q -= Math.Floor(q);
            return value + PolyBlep(p, dt) - PolyBlep(q, dt);
        }
        else
        {
            double p = _phase + 0.5;
            p -= Math.Floor(p);
            return 2 * p - 1 - PolyBlep(p, dt);
        }
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
