namespace Shunt.Engine.Services;

/// <summary>
/// The game's diagnostic log. Lines go to standard output by default; tests and tools install
/// their own sink to read them.
/// </summary>
public static class GameLog
{
    private static Action<string> s_sink = DefaultSink;

    public static void Info(string message) => s_sink(message);

    /// <summary>Installs <paramref name="sink"/> (null: standard output) and returns the previous one.</summary>
    public static Action<string> UseSink(Action<string>? sink)
    {
        var previous = s_sink;
        s_sink = sink ?? DefaultSink;
        return previous;
    }

    public static void ResetForTests() => s_sink = DefaultSink;

    private static void DefaultSink(string message) => Console.Out.WriteLine(message);
}
