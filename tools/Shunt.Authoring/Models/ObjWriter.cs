using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shunt.Authoring;

/// <summary>
/// Writes a built model as Wavefront OBJ, the same bytes every time: numbers rounded to four
/// decimals in the invariant culture, positions, coordinates and normals listed once each in
/// the order first met, one <c>usemtl</c> group per slot. OBJ is right-handed with
/// anticlockwise fronts; the engine's loader mirrors X and reverses the winding, so the writer
/// does the same on the way out and the model loads exactly as built.
/// </summary>
internal static class ObjWriter
{
    public const string Generator = "Shunt.Authoring models";

    public static string Write(BuiltModel model, string parametersFile)
    {
        var text = new StringBuilder();
        var positions = new Table();
        var uvs = new Table();
        var normals = new Table();
        var body = new StringBuilder();
        for (int s = 0; s < model.Slots.Count; s++)
        {
            body.Append("g ").Append(model.Slots[s]).Append('\n');
            body.Append("usemtl ").Append(model.Slots[s]).Append('\n');
            foreach (var face in model.Faces[s])
            {
                body.Append('f');
                // Reversed with X mirrored: the loader's own mirror and reversal undo both.
                foreach (var corner in (ReadOnlySpan<Corner>)[face.A, face.C, face.B])
                {
                    int v = positions.Index(Triple(-corner.Position.X, corner.Position.Y, corner.Position.Z));
                    int n = normals.Index(Triple(-corner.Normal.X, corner.Normal.Y, corner.Normal.Z));
                    body.Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('/');
                    if (model.HasUvs)
                    {
                        body.Append(uvs.Index(Number(corner.Uv.X) + " " + Number(corner.Uv.Y)).ToString(CultureInfo.InvariantCulture));
                    }
                    body.Append('/').Append(n.ToString(CultureInfo.InvariantCulture));
                }
                body.Append('\n');
            }
        }

        text.Append("# ").Append(model.Name).Append(".obj: made by \"").Append(Generator).Append("\" from ")
            .Append(parametersFile).Append("; change that file and run the command again, never this one.\n");
        text.Append("# Y up, +Z forward; submeshes in slot order: ").Append(string.Join(", ", model.Slots)).Append('\n');
        text.Append("# ").Append(model.TriangleCount.ToString(CultureInfo.InvariantCulture)).Append(" triangles\n");
        text.Append("o ").Append(model.Name).Append('\n');
        positions.WriteTo(text, "v");
        uvs.WriteTo(text, "vt");
        normals.WriteTo(text, "vn");
        text.Append(body);
        return text.ToString();
    }

    /// <summary>A number as the files carry it: four decimals at most, no negative zero.</summary>
    public static string Number(float value)
    {
        double rounded = Math.Round((double)value, 4, MidpointRounding.AwayFromZero);
        if (rounded == 0)
        {
            return "0";
        }
        return rounded.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string Triple(float x, float y, float z) => Number(x) + " " + Number(y) + " " + Number(z);

    private sealed class Table
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        private readonly List<string> _rows = new();

        /// <summary>The 1-based OBJ index of a row, added when new.</summary>
        public int Index(string row)
        {
            if (!_index.TryGetValue(row, out int index))
            {
                _rows.Add(row);
                index = _rows.Count;
                _index.Add(row, index);
            }
            return index;
        }

        public void WriteTo(StringBuilder text, string keyword)
        {
            foreach (string row in _rows)
            {
                text.Append(keyword).Append(' ').Append(row).Append('\n');
            }
        }
    }
}
