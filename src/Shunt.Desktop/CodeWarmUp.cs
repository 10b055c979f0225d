using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shunt.Desktop;

/// <summary>
/// Compiles the game's own code a slice at a time, on frames that have time to spare (behind
/// the loading bar), so a level's first frame and the first merge of its static parts do not
/// also pay for compiling every method they call for the first time: measured on the software
/// driver, that was most of the frame that opens a level.
/// </summary>
internal sealed class CodeWarmUp
{
    private const BindingFlags ALL_DECLARED = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly Queue<Type> _types = new();
    private readonly HashSet<Type> _seen = new();
    private readonly Queue<MethodBase> _methods = new();

    /// <param name="assemblies">Compiled in this order, so what a level's first frame needs most comes first.</param>
    public CodeWarmUp(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var t in types)
            {
                // Open generic code is compiled per instantiation, which only its callers name.
                if (!t.ContainsGenericParameters && _seen.Add(t))
                    _types.Enqueue(t);
            }
        }
    }

    private bool _jsonWritten;

    /// <summary>True once every method has been compiled.</summary>
    public bool Done => _types.Count == 0 && _methods.Count == 0 && _jsonWritten;

    /// <summary>Methods compiled so far.</summary>
    public int Compiled { get; private set; }

    /// <summary>Compiles methods until <paramref name="seconds"/> have passed or none are left.</summary>
    public void RunFor(double seconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (!Done && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            if (_methods.Count == 0 && _types.Count == 0)
            {
                WriteJsonOnce();
                continue;
            }
            if (_methods.Count == 0)
            {
                Gather(_types.Dequeue());
                continue;
            }
            Prepare(_methods.Dequeue());
        }
    }

    /// <summary>
    /// The library's text escaping picks its vector code on first use, which it ships uncompiled;
    /// the first analytics line a level writes would else compile it. Written to memory only.
    /// </summary>
    private void WriteJsonOnce()
    {
        _jsonWritten = true;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using var writer = new System.Text.Json.Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WriteString("event", "level_start \"warm\" <up>");
        writer.WriteNumber("level", 1);
        writer.WriteBoolean("retry", false);
        writer.WriteEndObject();
    }

    private void Gather(Type type)
    {
        MethodBase[] found;
        try
        {
            found = [.. type.GetMethods(ALL_DECLARED), .. type.GetConstructors(ALL_DECLARED)];
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
        {
            return;
        }
        // The collections of value types a class keeps have code of their own, which no library
        // ships compiled: each is queued after the classes, as its fields name it.
        try
        {
            foreach (var f in type.GetFields(ALL_DECLARED))
                QueueValueTypeGenerics(f.FieldType);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
        {
        }
        foreach (var m in found)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                || (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                continue;
            _methods.Enqueue(m);
        }
    }

    private void QueueValueTypeGenerics(Type t)
    {
        if (t.IsArray || t.IsByRef || t.IsPointer)
        {
            if (t.GetElementType() is { } element)
                QueueValueTypeGenerics(element);
            return;
        }
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters)
            return;
        var arguments = t.GetGenericArguments();
        bool valueTyped = false;
        foreach (var a in arguments)
        {
            valueTyped |= a.IsValueType;
            QueueValueTypeGenerics(a);
        }
        if (valueTyped && _seen.Add(t))
            _types.Enqueue(t);
    }

    private void Prepare(MethodBase method)
    {
        try
        {
            var owner = method.DeclaringType;
            if (owner is { IsConstructedGenericType: true })
                RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. owner.GetGenericArguments().Select(a => a.TypeHandle)]);
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Compiled++;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or InvalidProgramException
            or MissingMethodException or FileNotFoundException or BadImageFormatException)
        {
            // What cannot be compiled ahead is compiled when first called, as it would have been.
        }
    }
}
