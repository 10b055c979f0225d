namespace Shunt.Engine;

/// <summary>One line of a line-based text file that carries words, its comment cut off.</summary>
/// <param name="Number">1-based, counted over every line of the file, blank ones included, so messages point at the right line.</param>
/// <param name="Text">The line without its comment and line ending.</param>
/// <param name="Words">The text split at white space.</param>
public readonly record struct CommentedLine(int Number, string Text, string[] Words);

/// <summary>
/// The one reader of the line-based formats (input scripts, OBJ models): <c>#</c> starts a
/// comment that runs to the end of the line, lines may end in CRLF, and blank lines carry nothing.
/// </summary>
public static class CommentedLines
{
    /// <summary>The lines of <paramref name="text"/> that hold at least one word.</summary>
    public static IEnumerable<CommentedLine> Read(string text)
    {
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0)
                yield return new CommentedLine(number, line, words);
        }
    }
}
