/*
 * Looks up classes and methods of a loaded code module by name and runs them, turning each failed
 * lookup into an exception that names what was missing. It keeps no state: static calls and object
 * creation take the module from the caller, while instance calls start from the object's runtime
 * type. A handle from GetMethod can be passed to InvokeCached repeatedly, which saves the lookup
 * that Invoke makes on each call.
 */
using System.Reflection;
using Vexa.Engine;

namespace VexaLib.Framework.Update;

/// <summary>The lookups and calls that the reflection and the none code loaders share over a module in the process.</summary>
internal static class ModuleCalls
{
    public static object CreateInstance(CodeModule module, string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return module.CreateInstance(type) ?? throw new TypeLoadException("Can't find the type: " + type);
    }

    /// <summary>
    /// The argument count plays no part in the lookup, so a wrong count surfaces only when the call
    /// runs.
    /// </summary>
    public static void Invoke(object instance, string method, object?[]? methodParams)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.GetType();
        var found = CodeRuntime.FindMethod(type, method) ?? throw new MissingMethodException(string.Format("Can't find the method: {0}.{1}", type.FullName, method));
        CodeRuntime.Invoke(found, instance, methodParams);
    }

    public static MethodInfo GetMethod(object instance, string method)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.GetType();
        return CodeRuntime.FindMethod(type, method) ?? throw new MissingMethodException(string.Format("Can't find method: {0}.{1}", type.FullName, method));
    }

    public static void InvokeCached(object instance, MethodInfo? method, object?[]? methodParams)
    {
        // A null handle throws here, whereas InterpretedCodeLoader returns without running
        // anything.
        if (method == null) throw new InvalidOperationException("the cached method is null!");
        CodeRuntime.Invoke(method, instance, methodParams);
    }

    /// <summary>Calls a static method found among the public ones and, with <paramref name="includeNonPublic"/>, then among the others.</summary>
    public static void InvokeStatic(CodeModule module, string className, string funcName, object?[]? methodParams, bool includeNonPublic)
    {
        ArgumentNullException.ThrowIfNull(className);
        var type = module.FindType(className) ?? throw new TypeLoadException("Can't find Class: " + className);
        // AnyParameterCount leaves the name alone to select the method, whatever methodParams
        // holds.
        var method = CodeRuntime.FindStaticMethod(type, funcName, CodeRuntime.AnyParameterCount, includeNonPublic)
            ?? throw new MissingMethodException("Can't find func: " + funcName);
        // A static method has no target object, hence the null instance.
        CodeRuntime.Invoke(method, null, methodParams);
    }
}
