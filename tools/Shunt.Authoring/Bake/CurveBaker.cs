using System.Numerics;
using Shunt.Game;
using static Shunt.Game.PathData;

namespace Shunt.Authoring;

/// <summary>
/// Fills what play reads from a path and an author never types: each curve's sample points and
/// piece lengths, every segment's length and the total. The evaluator walks the samples as a
/// polyline, so the sample count is chosen to keep that polyline within
/// <see cref="TOLERANCE"/> of the curve the author shaped.
/// </summary>
internal static class CurveBaker
{
    /// <summary>Farthest a baked polyline may stray from its curve, in world units.</summary>
    public const float TOLERANCE = 0.02f;

    // Samples are stored in single precision; aiming a little inside the tolerance keeps the
    // rounding of far-from-origin coordinates from pushing a tight curve over it.
    private const double TARGET = TOLERANCE - 1e-4;

    /// <summary>Bakes a path component in place; throws <see cref="BrokenPathException"/> when it breaks a rule.</summary>
    public static void Bake(PathData data) => Bake(data.m_points, data.m_bezierDatas, out data.m_lengths, out data.m_totalLength);

    /// <summary>
    /// Samples every curve of <paramref name="curves"/> (updating them), then measures every
    /// piece and segment. The lengths are rounded to one binary grid, <see cref="LengthGrid"/>,
    /// on which every sum and difference the evaluator's walk makes is exact: a segment's length
    /// is then exactly the sum of its pieces, the total exactly the sum of the segments, and a
    /// distance that the walk places inside a curve can never run past the curve's last piece.
    /// (With rounded sums, the end of a curve could land a hair past its last piece, and the
    /// evaluator puts such a distance back on the last sample, a whole piece short.)
    /// </summary>
    public static void Bake(Vector3[] points, UPathBezierData[] curves, out float[] lengths, out float totalLength)
    {
        string? broken = FindBrokenRule(points, curves);
        if (broken is not null)
            throw new BrokenPathException(broken);

        var exactPieces = new double[curves.Length][];
        double sum = 0;
        for (int i = 0; i + 1 < points.Length; i++)
            sum += Distance(points[i], points[i + 1]);
        for (int c = 0; c < curves.Length; c++)
        {
            var curve = curves[c];
            int i = curve.m_index;
            exactPieces[c] = SampleCurve(curve, points[i], points[i + 1]);
            sum += exactPieces[c].Sum() - Distance(points[i], points[i + 1]);
        }

        for (double grid = LengthGrid(sum); ; grid *= 2)
        {
            lengths = new float[points.Length - 1];
            for (int i = 0; i < lengths.Length; i++)
                lengths[i] = OnGrid(Distance(points[i], points[i + 1]), grid);
            for (int c = 0; c < curves.Length; c++)
            {
                var pieces = new float[exactPieces[c].Length];
                float curveLength = 0f;
                for (int j = 0; j < pieces.Length; j++)
                {
                    pieces[j] = OnGrid(exactPieces[c][j], grid);
                    curveLength += pieces[j];
                }
                curves[c].m_bezierLengths = pieces;
                lengths[curves[c].m_index] = curveLength;
            }
            totalLength = 0f;
            for (int i = 0; i < lengths.Length; i++)
                totalLength += lengths[i];
            // Rounding could carry the total past the exact range; a coarser grid then holds it.
            if (totalLength / grid <= (1 << 24))
                return;
        }
    }

    /// <summary>
    /// The finest power of two whose multiples up to <paramref name="pathLength"/> are all exact
    /// in single precision: single precision's own step at the path's length, so rounding to it
    /// costs no more than storing the total already does.
    /// </summary>
    public static double LengthGrid(double pathLength) =>
        pathLength > 0 ? Math.ScaleB(1.0, (int)Math.Ceiling(Math.Log2(pathLength)) - 24) : 1.0;

    private static float OnGrid(double length, double grid) => (float)(Math.Round(length / grid) * grid);

    private static double Distance(Vector3 a, Vector3 b) => (ToDouble(b) - ToDouble(a)).Length();

    /// <summary>The first rule of authored paths that the data breaks, said the way an author fixes it; null when none.</summary>
    public static string? FindBrokenRule(Vector3[] points, UPathBezierData[] curves)
    {
        if (points.Length < 2)
            return $"a path needs at least 2 waypoints in m_points, found {points.Length}";
        int lastSegment = points.Length - 2;
        for (int c = 0; c < curves.Length; c++)
        {
            int index = curves[c].m_index;
            if (index < 0 || index > lastSegment)
                return $"m_bezierDatas[{c}].m_index is {index}, outside the segments 0 to {lastSegment}";
        }
        for (int c = 0; c < curves.Length; c++)
        {
            for (int other = 0; other < c; other++)
            {
                if (curves[other].m_index == curves[c].m_index)
                    return $"m_bezierDatas[{other}] and m_bezierDatas[{c}] are both on segment {curves[c].m_index}; a segment takes at most one curve";
            }
        }
        for (int c = 0; c < curves.Length; c++)
        {
            var curve = curves[c];
            if (!curve.m_isSphere)
                continue;
            var arc = new Arc(points[curve.m_index], curve.m_point, points[curve.m_index + 1]);
            if (arc.Problem is not null)
                return $"m_bezierDatas[{c}] (an arc, m_isSphere) {arc.Problem}";
        }
        return null;
    }

    /// <summary>
    /// Number of straight pieces for a curve: the fewest, and at least two so the curve has a
    /// sample, whose chords stay within the tolerance. A chord over a parameter step h strays
    /// from a curve with second derivative at most M by no more than M·h²/8, so h = 1/n needs
    /// n ≥ √(M / 8·tolerance).
    /// </summary>
    public static int PieceCount(UPathBezierData curve, Vector3 from, Vector3 to)
    {
        double bound = curve.m_isSphere
            ? new Arc(from, curve.m_point, to).SecondDerivativeBound
            : 2.0 * (ToDouble(from) - 2.0 * ToDouble(curve.m_point) + ToDouble(to)).Length(); // B'' = 2(p0 − 2p1 + p2), constant
        return Math.Max(2, (int)Math.Ceiling(Math.Sqrt(bound / (8.0 * TARGET))));
    }

    /// <summary>The point of the curve at parameter <paramref name="t"/> (0 at <paramref name="from"/>, 1 at <paramref name="to"/>).</summary>
    public static Vector3 CurvePoint(UPathBezierData curve, Vector3 from, Vector3 to, double t) =>
        curve.m_isSphere
            ? new Arc(from, curve.m_point, to).Point(t)
            : PathData.Bezier(from, curve.m_point, to, (float)t);

    /// <summary>Fills the curve's samples and returns the exact lengths of its pieces.</summary>
    private static double[] SampleCurve(UPathBezierData curve, Vector3 from, Vector3 to)
    {
        int pieces = PieceCount(curve, from, to);
        var samples = new Vector3[pieces - 1];
        for (int k = 1; k < pieces; k++)
            samples[k - 1] = CurvePoint(curve, from, to, (double)k / pieces);

        var lengths = new double[pieces];
        var previous = from;
        for (int k = 0; k < samples.Length; k++)
        {
            lengths[k] = Distance(previous, samples[k]);
            previous = samples[k];
        }
        lengths[^1] = Distance(previous, to);
        curve.m_bezierPoints = samples;
        return lengths;
    }

    private static Vector3D ToDouble(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// An arc around a centre: the direction from the centre turns evenly from the first end to
    /// the second while the radius changes evenly, so ends at unequal distances give a spiral.
    /// </summary>
    private readonly struct Arc
    {
        private readonly Vector3D _centre, _fromDir, _toDir;
        private readonly double _fromRadius, _toRadius, _angle;

        public Arc(Vector3 from, Vector3 centre, Vector3 to)
        {
            _centre = ToDouble(centre);
            var a = ToDouble(from) - _centre;
            var b = ToDouble(to) - _centre;
            _fromRadius = a.Length();
            _toRadius = b.Length();
            Problem = null;
            _fromDir = _toDir = default;
            _angle = 0;
            if (_fromRadius < 1e-6 || _toRadius < 1e-6)
            {
                Problem = "has its centre m_point on an end waypoint";
                return;
            }
            _fromDir = a / _fromRadius;
            _toDir = b / _toRadius;
            _angle = Math.Acos(Math.Clamp(Vector3D.Dot(_fromDir, _toDir), -1.0, 1.0));
            if (Math.PI - _angle < 1e-4)
                Problem = "has its centre m_point on the line between its waypoints, so it could turn either way; move the centre or split the segment";
        }

        public string? Problem { get; }

        /// <summary>|B''| ≤ 2·|r₁ − r₀|·θ + max(r₀, r₁)·θ², from B = c + r(t)·u(t) with |u'| = θ and |u''| = θ².</summary>
        public double SecondDerivativeBound =>
            2.0 * Math.Abs(_toRadius - _fromRadius) * _angle + Math.Max(_fromRadius, _toRadius) * _angle * _angle;

        public Vector3 Point(double t)
        {
            Vector3D dir;
            if (_angle < 1e-9)
            {
                dir = _fromDir;
            }
            else
            {
                double sin = Math.Sin(_angle);
                dir = Math.Sin((1 - t) * _angle) / sin * _fromDir + Math.Sin(t * _angle) / sin * _toDir;
            }
            var p = _centre + (_fromRadius + (_toRadius - _fromRadius) * t) * dir;
            return new Vector3((float)p.X, (float)p.Y, (float)p.Z);
        }
    }

    private readonly record struct Vector3D(double X, double Y, double Z)
    {
        public double Length() => Math.Sqrt(X * X + Y * Y + Z * Z);

        public static double Dot(Vector3D a, Vector3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3D operator *(double s, Vector3D v) => new(s * v.X, s * v.Y, s * v.Z);

        public static Vector3D operator /(Vector3D v, double s) => new(v.X / s, v.Y / s, v.Z / s);
    }
}

/// <summary>A path that breaks a rule of authored paths; the message is the rule as broken.</summary>
internal sealed class BrokenPathException(string rule) : Exception(rule)
{
    public string Rule { get; } = rule;
}
