using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Shunt.Game;

/// <summary>
/// Base of the plain service classes: one instance per T, built with T's parameterless
/// constructor on the first request and kept until the process ends.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? s_instance;

    static Singleton()
    {
        GameState.Register(ResetForTests);
    }

    public Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            // Stored only once the constructor has returned: a constructor that throws leaves
            // nothing behind and the next request tries again.
            if (s_instance is null)
                s_instance = Construct();
            return s_instance;
        }
    }

    public static bool HasInstance() => s_instance is not null;

    public static T GetInstance() => Instance;

    public static T CreateInstance() => Instance;

    // new T() goes through reflection, which wraps whatever the constructor throws; the caller
    // should see the service's own error.
    private static T Construct()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static void ResetForTests() => s_instance = null;
}
