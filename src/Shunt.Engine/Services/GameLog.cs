namespace Shunt.Engine;

/// <summary>
/// The game's diagnostic log. Lines go to standard output by default; tests and tools install
/// their own sink to read them.
/// </summary>
public static class GameLog
{
    private static Action<string> s_sink = DefaultSink;
    private static Action<string> s_warningSink = DefaultWarningSink;

    public static void Info(string message) => s_sink(message);

    /// <summary>Something authored is wrong and play goes round it: a broken level, a missing asset.</summary>
    public static void Warning(string message) => s_warningSink(message);

    /// <summary>Installs <paramref name="sink"/> (null: standard output) and returns the previous one.</summary>
    public static Action<string> UseSink(Action<string>? sink)
    {
        var previous = s_sink;
        s_sink = sink ?? DefaultSink;
        return previous;
    }

    /// <summary>Installs <paramref name="sink"/> for warnings (null: standard error) and returns the previous one.</summary>
    public static Action<string> UseWarningSink(Action<string>? sink)
    {
        var previous = s_warningSink;
        s_warningSink = sink ?? DefaultWarningSink;
        return previous;
    }

    public static void ResetForTests()
    {
        s_sink = DefaultSink;
        s_warningSink = DefaultWarningSink;
    }

    private static void DefaultSink(string message) => Console.Out.WriteLine(message);

    private static void DefaultWarningSink(string message) => Console.Error.WriteLine(message);
}
