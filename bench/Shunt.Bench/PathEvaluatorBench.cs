namespace Shunt.Bench;

/// <summary>
/// One evaluator query, as a moving carriage makes every frame: through the shared evaluator of
/// its path, at a distance that sweeps the whole path so straight segments, curve pieces and
/// the head end all take their turn. <see cref="CachedTransform"/> asks through the distance
/// cache once every cell is filled.
/// </summary>
[MemoryDiagnoser]
public class PathEvaluatorBench
{
    private const float STEP = 0.0625f; // a carriage at 5 units/s over a frame of 1/80 s
    private const int PRECISION = 10;

    private PathData _path = null!;
    private float _distance;

    [GlobalSetup]
    public void Setup()
    {
        _path = new GameObject("Track").AddComponent<PathData>();
        _path.m_points = [new(0, 0, 0), new(0, 0, 6), new(4, 0, 10), new(10, 0, 10), new(14, 0, 6), new(14, 0, 0)];
        Curve(1, new Vector3(0, 0, 10), 12);
        Curve(3, new Vector3(14, 0, 10), 12);
        Bake();
        _path.Transform.LocalPosition = new Vector3(2, 0, -3);

        var warm = PathSimulation.Get(_path);
        for (float d = -1; d < _path.m_totalLength + 2; d += 1f / PRECISION)
            warm.GetTransformCache(d, out _, out _, PRECISION);
    }

    private void Curve(int segment, Vector3 control, int pieces)
    {
        _path.AddBezier(false, segment, control);
        var curve = _path.m_bezierDatas[^1];
        curve.m_bezierPoints = new Vector3[pieces - 1];
        for (int k = 1; k < pieces; k++)
            curve.m_bezierPoints[k - 1] = PathData.Bezier(_path.m_points[segment], control, _path.m_points[segment + 1], (float)k / pieces);
    }

    private void Bake()
    {
        _path.m_lengths = new float[_path.m_points.Length - 1];
        for (int i = 0; i < _path.m_lengths.Length; i++)
            _path.m_lengths[i] = Vector3.Distance(_path.m_points[i], _path.m_points[i + 1]);
        foreach (var curve in _path.m_bezierDatas)
        {
            var stops = new List<Vector3> { _path.m_points[curve.m_index] };
            stops.AddRange(curve.m_bezierPoints);
            stops.Add(_path.m_points[curve.m_index + 1]);
            curve.m_bezierLengths = new float[stops.Count - 1];
            float sum = 0;
            for (int j = 0; j < curve.m_bezierLengths.Length; j++)
                sum += curve.m_bezierLengths[j] = Vector3.Distance(stops[j], stops[j + 1]);
            _path.m_lengths[curve.m_index] = sum;
        }
        _path.m_totalLength = 0;
        foreach (float length in _path.m_lengths)
            _path.m_totalLength += length;
    }

    // Runs a little past both ends, so the tail extrapolation and the head rule are measured too.
    private float Advance()
    {
        _distance += STEP;
        if (_distance > _path.m_totalLength + 1)
            _distance = -1;
        return _distance;
    }

    [Benchmark(Baseline = true)]
    public Vector3 Point()
    {
        PathSimulation.Get(_path).GetPoint(Advance(), out var point);
        return point;
    }

    [Benchmark]
    public Quaternion Transform()
    {
        PathSimulation.Get(_path).GetTransform(Advance(), out _, out var rotation);
        return rotation;
    }

    [Benchmark]
    public Quaternion CachedTransform()
    {
        PathSimulation.Get(_path).GetTransformCache(Advance(), out _, out var rotation, PRECISION);
        return rotation;
    }
}
