using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrin.Platform;

/// <summary>
/// Finds operations by name for delayed calls and messages. Each (type, name) pair is looked up once and cached.
/// An operation is an instance method, public or not, with no parameter or one parameter.
/// </summary>
internal static class OperationTable
{
    private sealed record Entry(MethodInfo? NoArg, MethodInfo? OneArg, Type? ArgType);

    private static readonly ConcurrentDictionary<(Type, string), Entry> Cache = new();

    private static Entry Lookup(Type type, string name) => Cache.GetOrAdd((type, name), key =>
    {
        MethodInfo? noArg = null, oneArg = null;
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1) oneArg ??= m;
            }
        }
        return new Entry(noArg, oneArg, oneArg?.GetParameters()[0].ParameterType);
    });

    public static bool Has(Type type, string name)
    {
        var e = Lookup(type, name);
        return e.NoArg != null || e.OneArg != null;
    }

    /// <summary>Calls the operation if the component has it. Returns whether it did.</summary>
    public static bool TryInvoke(Component target, string name, object? argument)
    {
        var e = Lookup(target.GetType(), name);
        MethodInfo? m;
        object?[]? args;
        if (argument != null && e.OneArg != null && e.ArgType!.IsInstanceOfType(argument)) { m = e.OneArg; args = new[] { argument }; }
        else if (e.NoArg != null) { m = e.NoArg; args = null; }
        else if (e.OneArg != null && argument == null && !e.ArgType!.IsValueType) { m = e.OneArg; args = new object?[] { null }; }
        else if (e.OneArg != null && argument == null) { m = e.OneArg; args = new[] { Activator.CreateInstance(e.ArgType!) }; }
        else return false;
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        return true;
    }
}
