/*
 * Fails when top-level folders of the engine source use each other in a circle. FolderMap.Read
 * gathers the source files and hands them to From, which strips them, records the folder of each
 * top-level type, then records which folders name types of others. Loops searches that map for
 * circles and Describe words one for the failure message. All of this is pattern matching on text,
 * not compilation, so NamesAType decides by the characters around a name. The second test feeds
 * From small sources held in memory, so it checks the same path without the disk.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Shunt.Engine.Tests;

/// <summary>
/// The engine's folders stand in layers: a folder uses only folders below it, so each can be read,
/// tested and changed without the ones above. The map is read from the source: a type belongs to
/// the folder of the file that declares it, and a folder uses another where one of its files names
/// a type of the other (comments, strings, member names after a dot and declared member names
/// left out). Run alone, it prints the map: dotnet test tests/Shunt.Engine.Tests --filter FolderLayers --logger "console;verbosity=detailed".
/// </summary>
public sealed partial class FolderLayersTests(ITestOutputHelper output)
{
    [Fact]
    public void The_engine_folders_form_no_loop()
    {
        var map = FolderMap.Read(Path.Combine(RepoPaths.FindRoot(), "src", "Shunt.Engine"));
        // Printed before the assertion, so the map is there when the test fails too; sorting keeps
        // two runs comparable.
        foreach (var (from, uses) in map.Uses.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            foreach (var (to, names) in uses.OrderBy(p => p.Key, StringComparer.Ordinal))
                output.WriteLine($"{from} -> {to}: {string.Join(' ', names.Order(StringComparer.Ordinal))}");
        }
        var loops = map.Loops();
        Assert.True(loops.Count == 0, "folders that use each other: " + string.Join("; ", loops.Select(loop => map.Describe(loop))));
    }

    [Fact]
    public void A_folder_naming_a_type_of_a_folder_that_names_one_of_its_own_is_a_loop()
    {
        // Mid names Mesh only in a comment and a string. If Strip left either in, Mid -> High
        // would join High -> Mid and make a loop.
        var map = FolderMap.From(new Dictionary<string, string>
        {
            ["Low/Vector.cs"] = "public struct Vector { }",
            ["Mid/Shape.cs"] = "// Vector Mesh\npublic class Shape { Vector v; string s = \"Mesh\"; }",
            ["High/Mesh.cs"] = "public class Mesh { Shape s; Vector v; }",
        });
        Assert.Empty(map.Loops());

        // Here Low uses High through Mesh, High uses Mid through Shape, and Mid uses Low through
        // Vector: a circle of three in which no two folders use each other directly.
        map = FolderMap.From(new Dictionary<string, string>
        {
            ["Low/Vector.cs"] = "public struct Vector { Mesh m; }",
            ["Mid/Shape.cs"] = "public class Shape { Vector v; }",
            ["High/Mesh.cs"] = "public class Mesh { Shape s; }",
        });
        var loop = Assert.Single(map.Loops());
        Assert.Equal(["High", "Low", "Mid"], loop.Order(StringComparer.Ordinal));
        Assert.Contains("Low -> High (Mesh)", map.Describe(loop));
    }

    private sealed partial class FolderMap
    {
        /// <summary>
        /// Simple type name to top-level folder. Namespaces are not kept, so when two folders
        /// declare the same name the first file read wins.
        /// </summary>
        private readonly Dictionary<string, string> _folderOf = new(StringComparer.Ordinal);

        /// <summary>
        /// Using folder, then used folder, then the type names that cause it. A folder that uses no
        /// other has no entry, so look it up with TryGetValue.
        /// </summary>
        public Dictionary<string, Dictionary<string, HashSet<string>>> Uses { get; } = new(StringComparer.Ordinal);

        public static FolderMap Read(string projectFolder)
        {
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories))
            {
                // FolderOf and the checks below split on forward slashes, so Windows separators
                // are turned first.
                string relative = Path.GetRelativePath(projectFolder, file).Replace('\\', '/');
                if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
                    continue;
                files[relative] = File.ReadAllText(file);
            }
            return From(files);
        }

        public static FolderMap From(IReadOnlyDictionary<string, string> files)
        {
            var map = new FolderMap();
            // Stripping comes before both passes: a brace inside a string or comment would upset
            // the nesting count, and a name there would count as a use.
            var code = files.ToDictionary(f => f.Key, f => Strip(f.Value), StringComparer.Ordinal);
            foreach (var (file, text) in code)
            {
                foreach (Match m in Declaration().Matches(text))
                {
                    // Top-level types only: a nested one is named through its outer type.
                    string before = text[..m.Index];
                    // Equal counts of opening and closing braces mean depth zero. In "class A {
                    // class B" one brace is open before B, so B is skipped. This relies on
                    // file-scoped namespaces, since a namespace with braces would make its types
                    // look nested.
                    if (before.Count(c => c == '{') == before.Count(c => c == '}'))
                        map._folderOf.TryAdd(m.Groups[1].Value, FolderOf(file));
                }
            }
            // A second pass, because a file may name a type whose declaration comes in a later
            // file.
            foreach (var (file, text) in code)
            {
                string from = FolderOf(file);
                foreach (Match m in TypeLikeName().Matches(text))
                {
                    // Uses within one folder are dropped here, so the map holds no folder that
                    // points at itself.
                    if (!map._folderOf.TryGetValue(m.Value, out var to) || to == from || !NamesAType(text, m))
                        continue;
                    if (!map.Uses.TryGetValue(from, out var uses))
                        map.Uses[from] = uses = new(StringComparer.Ordinal);
                    if (!uses.TryGetValue(to, out var names))
                        uses[to] = names = new(StringComparer.Ordinal);
                    names.Add(m.Value);
                }
            }
            return map;
        }

        /// <summary>Every set of two or more folders that reach each other (the strongly connected parts of the map).</summary>
        public List<List<string>> Loops()
        {
            // Sorted, so the search starts from the same folder each run and reports loops in a
            // steadier order.
            var nodes = _folderOf.Values.Concat(Uses.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            var low = new Dictionary<string, int>(StringComparer.Ordinal);
            var stack = new Stack<string>();
            var onStack = new HashSet<string>(StringComparer.Ordinal);
            var loops = new List<List<string>>();
            int next = 0;
            // Tarjan's algorithm. index is the order of first visit, and low the smallest index
            // found reachable among folders still on the stack. With High -> Mid -> Low -> High,
            // they get 0, 1 and 2; Low sees High on the stack and takes low 0, which passes back
            // to Mid, so only High keeps low equal to index and closes the group of three.
            void Visit(string v)
            {
                index[v] = low[v] = next++;
                stack.Push(v);
                onStack.Add(v);
                foreach (var w in Uses.TryGetValue(v, out var uses) ? uses.Keys : Enumerable.Empty<string>())
                {
                    if (!index.ContainsKey(w))
                    {
                        Visit(w);
                        low[v] = Math.Min(low[v], low[w]);
                    }
                    else if (onStack.Contains(w))
                    {
                        // A visited folder that has left the stack belongs to a finished group and
                        // cannot lead back to v, so it must not lower the value.
                        low[v] = Math.Min(low[v], index[w]);
                    }
                }
                // v reaches an earlier folder, so it stays on the stack for that folder's group to
                // collect.
                if (low[v] != index[v])
                    return;
                var part = new List<string>();
                string x;
                do
                {
                    x = stack.Pop();
                    onStack.Remove(x);
                    part.Add(x);
                }
                while (x != v);
                // A group of one is a folder in no circle, as self-uses were never recorded.
                if (part.Count > 1)
                    loops.Add(part);
            }
            // One start may not reach all folders, so each one still unvisited starts a search of
            // its own.
            foreach (var v in nodes)
            {
                if (!index.ContainsKey(v))
                    Visit(v);
            }
            return loops;
        }

        /// <summary>
        /// Lists only the uses between members of the loop, with the types to move or break. The
        /// three-folder test gives "High -&gt; Mid (Shape), Low -&gt; High (Mesh), Mid -&gt; Low
        /// (Vector)".
        /// </summary>
        public string Describe(List<string> loop)
        {
            var arrows = new List<string>();
            foreach (var from in loop.Order(StringComparer.Ordinal))
            {
                foreach (var to in loop.Order(StringComparer.Ordinal))
                {
                    if (Uses.TryGetValue(from, out var uses) && uses.TryGetValue(to, out var names))
                        arrows.Add($"{from} -> {to} ({string.Join(' ', names.Order(StringComparer.Ordinal))})");
                }
            }
            return string.Join(", ", arrows);
        }

        /// <summary>
        /// Only the first segment counts, so "Audio/Mix/A.cs" belongs to Audio; a file directly in
        /// the project gets ".".
        /// </summary>
        private static string FolderOf(string file) => file.Contains('/') ? file[..file.IndexOf('/')] : ".";

        // Using lines, comments, strings and character literals name no type in use.
        private static string Strip(string text)
        {
            // Comments go before literals, since an apostrophe or quote in a comment could
            // otherwise pair with one in code.
            text = UsingLine().Replace(text, "");
            text = LineComment().Replace(text, "");
            text = BlockComment().Replace(text, "");
            text = StringLiteral().Replace(text, "\"\"");
            return CharLiteral().Replace(text, "''");
        }

        /// <summary>
        /// A name straight after one of these is a type in use, as in "new Mesh(", even where the
        /// character after it would suggest a declaration.
        /// </summary>
        private static readonly HashSet<string> s_keywordsBeforeAType = new(StringComparer.Ordinal)
        {
            "new", "return", "is", "as", "typeof", "out", "ref", "in", "case", "nameof", "default", "sizeof", "throw",
            "await", "not", "and", "or", "params", "this", "static", "readonly", "const", "where", "else",
        };

        /// <summary>
        /// Lowercase return types, which the capital-letter test in NamesAType would miss: "void
        /// Mesh(" declares a method.
        /// </summary>
        private static readonly HashSet<string> s_builtIns = new(StringComparer.Ordinal)
        {
            "void", "int", "float", "bool", "string", "double", "long", "byte", "object", "char", "uint", "ulong", "short",
        };

        /// <summary>Whether the name at <paramref name="m"/> is a type in use rather than a member reached through a dot or a member being declared.</summary>
        private static bool NamesAType(string text, Match m)
        {
            string before = text[Math.Max(0, m.Index - 80)..m.Index];
            // "shape.Mesh" reaches a member, but "Engine.Mesh" is a type qualified by its
            // namespace and goes on to the checks below.
            if (before.TrimEnd().EndsWith('.') && !before.TrimEnd().EndsWith("Engine.", StringComparison.Ordinal))
                return false;
            var word = WordBefore().Match(before);
            // Looks at up to three characters after the name, enough to see past a space to "(" or
            // "==".
            string after = text[m.Index..Math.Min(text.Length, m.Index + m.Length + 3)][m.Length..].TrimStart();
            // No word before the name, as in "(Mesh m" or "<Mesh>", means a type. The "==" test
            // must come before the check for "=", which would take a comparison for an
            // initialiser.
            if (!word.Success || after.Length == 0 || s_keywordsBeforeAType.Contains(word.Groups[1].Value) || after.StartsWith("==", StringComparison.Ordinal))
                return true;
            // "Type Name {", "Type Name => …", "Type Name;", "Type Name = …" and parameters declare a name.
            if (after[0] is '{' or ';' or '=' or ',' or ')')
                return false;
            // "Type Name(" declares a method; "new Name(" and "Name(" call a constructor or a method.
            return !(after[0] == '(' && (char.IsAsciiLetterUpper(word.Groups[1].Value[0]) || s_builtIns.Contains(word.Groups[1].Value)));
        }

        /// <summary>
        /// The optional second keyword lets "record struct Name" capture Name; for a delegate the
        /// return type is skipped first.
        /// </summary>
        [GeneratedRegex(@"\b(?:class|struct|record|enum|interface|delegate\s+\w+(?:<[^>]*>)?)\s+(?:struct\s+|class\s+)?(\w+)")]
        private static partial Regex Declaration();

        [GeneratedRegex(@"\b[A-Z]\w*\b")]
        private static partial Regex TypeLikeName();

        /// <summary>
        /// The word may end in "&gt;", "]" or "?", so "List&lt;Shape&gt; Mesh" still finds a type
        /// before Mesh.
        /// </summary>
        [GeneratedRegex(@"([\w>\]?]+)\s+$")]
        private static partial Regex WordBefore();

        /// <summary>
        /// Matches directives and aliases only: in "using var x = ...;" a second name follows var,
        /// so the statement stays.
        /// </summary>
        [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?[\w.]+(?:\s*=\s*[\w.<>,\s]+)?;", RegexOptions.Multiline)]
        private static partial Regex UsingLine();

        [GeneratedRegex(@"//[^\n]*")]
        private static partial Regex LineComment();

        /// <summary>
        /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
        /// mark.
        /// </summary>
        [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
        private static partial Regex BlockComment();

        [GeneratedRegex(@"@?\$?""(?:[^""\\\n]|\\.)*""")]
        private static partial Regex StringLiteral();

        [GeneratedRegex(@"'(?:[^'\\\n]|\\.)'")]
        private static partial Regex CharLiteral();
    }
}
