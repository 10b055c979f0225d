namespace Shunt.Authoring;

internal enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
}

/// <summary>
/// A two-pole state-variable filter in the trapezoidal form, which stays stable while the
/// cutoff sweeps from sample to sample. The band-pass is scaled to unity gain at its centre so a
/// narrow band does not blow up the level.
/// </summary>
internal struct StateVariableFilter
{
    private readonly FilterType _type;
    private readonly double _k;
    private readonly double _sampleRate;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _ic1;
    private double _ic2;
    private double _cutoff;

    public StateVariableFilter(FilterType type, double cutoff, double q, double sampleRate)
    {
        _type = type;
        _k = 1.0 / q;
        _sampleRate = sampleRate;
        _a1 = _a2 = _a3 = 0;
        _ic1 = _ic2 = 0;
        _cutoff = double.NaN;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        if (cutoff == _cutoff)
        {
            return;
        }
        _cutoff = cutoff;
        double limited = Math.Clamp(cutoff, 10.0, 0.49 * _sampleRate);
        double g = SynthMath.Tan(Math.PI * limited / _sampleRate);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _type switch
        {
            FilterType.Lowpass => v2,
            FilterType.Highpass => input - _k * v1 - v2,
            _ => _k * v1,
        };
    }
}
