/*
 * Turns breakpoints into a value for a given time. FromPoints checks the order of time and fills
 * two parallel arrays, Constant stores a single point at time 0, and the indexer interpolates
 * between neighbours. The private constructor leaves those two factories as the way in, so lookups
 * can rely on at least one point and on times that don't go backwards.
 */
namespace Shunt.Authoring;

/// <summary>
/// A value over time: a constant, or breakpoints (time in seconds, value) joined by straight
/// lines and held flat before the first and after the last.
/// </summary>
internal sealed class Curve
{
    private readonly double[] _times;
    private readonly double[] _values;

    private Curve(double[] times, double[] values)
    {
        _times = times;
        _values = values;
    }

    public static Curve Constant(double value) => new([0.0], [value]);

    /// <summary>Breakpoints in order of time; equal times make a step.</summary>
    public static Curve FromPoints(IReadOnlyList<(double Time, double Value)> points)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("A curve needs at least one point.", nameof(points));
        }
        var times = new double[points.Count];
        var values = new double[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0 && points[i].Time < points[i - 1].Time)
            {
                throw new ArgumentException("Curve points must be in order of time.", nameof(points));
            }
            times[i] = points[i].Time;
            values[i] = points[i].Value;
        }
        return new Curve(times, values);
    }

    /// <summary>
    /// Compares stored values and ignores times, so several breakpoints that share one value count
    /// as constant.
    /// </summary>
    public bool IsConstant
    {
        get
        {
            for (int i = 1; i < _values.Length; i++)
            {
                if (_values[i] != _values[0])
                {
                    return false;
                }
            }
            return true;
        }
    }

    public double Start => _values[0];

    public double this[double time]
    {
        get
        {
            if (time <= _times[0])
            {
                return _values[0];
            }
            int last = _times.Length - 1;
            if (time >= _times[last])
            {
                return _values[last];
            }
            // Here time lies strictly between the first and last breakpoints, so the search ends
            // by the last index. Using <= passes over equal times, which keeps span above zero and
            // gives a step its later value: with (0, 0), (1, 10), (1, 20), (2, 30), time 1 stops
            // at i = 3 and yields 20.
            int i = 1;
            while (_times[i] <= time)
            {
                i++;
            }
            double span = _times[i] - _times[i - 1];
            double u = (time - _times[i - 1]) / span;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * u;
        }
    }
}
