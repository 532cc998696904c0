using System.Diagnostics;
using System.Reflection;
using System.Text;
using Vexa.Engine;
using VexaLib.Core;

namespace VexaLib.Framework.Update;

/// <summary>
/// Drives the game's code module in the interpreter domain: an isolated, collectible domain of the code runtime,
/// made by the first instance of the process with the module from <see cref="DllLoader.LoadDll"/> and shared by every
/// later instance for the life of the process. The module there is apart from any copy the start-up loaded into
/// the process. Methods are found by name and parameter count whatever their visibility. An error that leaves the
/// module's code carries the module-side stack trace (<see cref="CodeLoader.InterpretedStackTrace"/>). Main thread.
/// </summary>
public sealed class InterpretedCodeLoader : ICodeLoader
{
    private const BindingFlags AnyVisibility = BindingFlags.Public | BindingFlags.NonPublic;

    // Process-wide, as the domain is: the module it holds cannot be loaded twice, and objects made in it outlive hosts.
    private static readonly Lock s_lock = new();
    private static CodeDomain? s_domain;
    private static CodeModule? s_module;

    private readonly CodeModule _module;

    /// <summary>Takes the interpreter domain, making it and loading the module into it on the process's first use.</summary>
    /// <exception cref="InvalidOperationException">"Can't find assembly: __Scripts": no module asset; no domain is kept, so a later instance tries again.</exception>
    /// <exception cref="BadImageFormatException">The asset holds no code module.</exception>
    public InterpretedCodeLoader()
    {
        lock (s_lock)
        {
            if (s_module == null)
            {
                var dll = DllLoader.LoadDll();
                if (dll.Length == 0) throw new InvalidOperationException("Can't find assembly: " + FileStrategy.HotFixDll);
                var pdb = DllLoader.LoadPdb();
                var domain = new CodeDomain("interpreter");
                try
                {
                    s_module = domain.Load(dll, pdb.Length > 0 ? pdb : null);
                }
                catch
                {
                    domain.Dispose();
                    throw;
                }
                s_domain = domain;
            }
            _module = s_module;
        }
    }

    /// <inheritdoc/>
    /// <exception cref="TypeLoadException">"Can't find the type: " + type.</exception>
    public object CreateInstance(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = _module.FindType(type) ?? throw new TypeLoadException("Can't find the type: " + type);
        var constructor = found.GetConstructor(BindingFlags.Instance | AnyVisibility, Type.EmptyTypes)
            ?? throw new MissingMethodException("The class " + type + " has no constructor without parameters.");
        try
        {
            return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
        }
        catch (Exception e) when (RecordModuleTrace(e))
        {
            throw;
        }
    }

    /// <inheritdoc/>
    /// <exception cref="MissingMethodException">"Can't find method: {class}.{method}" for that name and argument count.</exception>
    public void Invoke(object instance, string method, object?[]? methodParams) =>
        Run(GetMethod(instance, method, methodParams?.Length ?? 0), instance, methodParams);

    /// <inheritdoc/>
    /// <exception cref="MissingMethodException">"Can't find method: {class}.{method}".</exception>
    public MethodInfo GetMethod(object instance, string method, int paramCount)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.GetType();
        return Find(type, method, paramCount, BindingFlags.Instance)
            ?? throw new MissingMethodException(string.Format("Can't find method: {0}.{1}", type.FullName, method));
    }

    /// <inheritdoc/>
    /// <remarks>A handle that is no method of the interpreter domain runs nothing.</remarks>
    public void InvokeCached(object instance, MethodInfo? method, object?[]? methodParams)
    {
        if (method?.DeclaringType == null || !InDomain(method.DeclaringType.Assembly)) return;
        Run(method, instance, methodParams);
    }

    /// <inheritdoc/>
    /// <exception cref="TypeLoadException">"Can't find the type: " + className.</exception>
    /// <exception cref="MissingMethodException">"Can't find method: {class}.{method}" for that name without parameters.</exception>
    public void InvokeStaticMethod(string className, string funcName) => InvokeStaticMethodWithParam(className, funcName, null);

    /// <inheritdoc/>
    /// <exception cref="TypeLoadException">"Can't find the type: " + className.</exception>
    /// <exception cref="MissingMethodException">"Can't find method: {class}.{method}" for that name and argument count.</exception>
    public void InvokeStaticMethodWithParam(string className, string funcName, object?[]? methodParams)
    {
        ArgumentNullException.ThrowIfNull(className);
        var type = _module.FindType(className) ?? throw new TypeLoadException("Can't find the type: " + className);
        var method = Find(type, funcName, methodParams?.Length ?? 0, BindingFlags.Static | BindingFlags.FlattenHierarchy)
            ?? throw new MissingMethodException(string.Format("Can't find method: {0}.{1}", type.FullName, funcName));
        Run(method, null, methodParams);
    }

    /// <inheritdoc/>
    public Type? GetType(string name) => _module.FindType(name);

    /// <summary>Whether <paramref name="obj"/> is an object of a class of the interpreter domain.</summary>
    internal static bool IsInterpreted(object? obj) => obj != null && InDomain(obj.GetType().Assembly);

    private static bool InDomain(Assembly assembly)
    {
        var domain = s_domain;
        if (domain == null) return false;
        foreach (var module in domain.Modules)
        {
            if (module.Assembly == assembly) return true;
        }
        return false;
    }

    private static MethodInfo? Find(Type type, string name, int parameterCount, BindingFlags kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        MethodInfo? found = null;
        foreach (var method in type.GetMethods(kind | AnyVisibility))
        {
            if (method.Name != name || method.GetParameters().Length != parameterCount) continue;
            if (found != null) throw new AmbiguousMatchException("More than one method " + type.FullName + "." + name + " takes " + parameterCount + " parameters.");
            found = method;
        }
        return found;
    }

    private static void Run(MethodInfo method, object? instance, object?[]? methodParams)
    {
        try
        {
            CodeRuntime.Invoke(method, instance, methodParams);
        }
        catch (Exception e) when (RecordModuleTrace(e))
        {
            throw;
        }
    }

    // An exception filter: it runs before the stack unwinds and catches nothing, so the error reaches the caller
    // as the module raised it. The innermost loader to see the error records its trace.
    private static bool RecordModuleTrace(Exception e)
    {
        if (e.Data.Contains(CodeLoader.StackTraceKey)) return false;
        var trace = new StringBuilder();
        foreach (var frame in new StackTrace(e, fNeedFileInfo: true).GetFrames())
        {
            var method = frame.GetMethod();
            if (method?.DeclaringType == null || !InDomain(method.DeclaringType.Assembly)) continue;
            trace.Append("\n   at ").Append(method.DeclaringType.FullName).Append('.').Append(method.Name).Append('(');
            var parameters = method.GetParameters();
            for (var i = 0; i < parameters.Length; i++) trace.Append(i == 0 ? "" : ", ").Append(parameters[i].ParameterType.Name);
            trace.Append(')');
            if (frame.GetFileName() is { Length: > 0 } file) trace.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
        }
        if (trace.Length > 0) e.Data[CodeLoader.StackTraceKey] = trace.ToString();
        return false;
    }
}
