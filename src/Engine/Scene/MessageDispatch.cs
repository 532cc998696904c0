/*
 * Calls a behaviour's method by a name known only at run time. TryInvoke takes the candidates for
 * the target's runtime type and the name from a cache that Collect fills by reflection on first
 * use. It calls the first one whose single parameter fits the argument, or failing that the first
 * without parameters.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>Finds and calls a behaviour's method by name, as <see cref="GameObject.SendMessage"/> does.</summary>
internal static class MessageDispatch
{
    /// <summary>
    /// An empty result is cached too, so a name the type lacks is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    /// <summary>Calls the method of that name on <paramref name="target"/> that fits <paramref name="argument"/>; false when there is none.</summary>
    public static bool TryInvoke(Behaviour target, string name, object? argument)
    {
        var candidates = s_methods.GetOrAdd((target.GetType(), name), static key => Collect(key.Item1, key.Item2));
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 1 && Fits(parameters[0].ParameterType, argument))
            {
                Call(m, target, [argument]);
                return true;
            }
        }
        foreach (var m in candidates)
        {
            if (m.GetParameters().Length == 0)
            {
                Call(m, target, null);
                return true;
            }
        }
        return false;
    }

    private static MethodInfo[] Collect(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Derived types come first, so an override is found before the method it overrides. Going
        // type by type with DeclaredOnly also finds private methods of base classes.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            }
        }
        return [.. found];
    }

    /// <summary>
    /// No numeric conversion is made: a boxed int fits int, int? or object, but not float.
    /// </summary>
    private static bool Fits(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);

    private static void Call(MethodInfo method, Behaviour target, object?[]? args)
    {
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Invoke wraps what the method threw; the inner exception is the useful one. TryInvoke
            // still returns true.
            EngineLog.LogException(e.InnerException);
        }
    }
}
