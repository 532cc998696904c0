using System.Reflection;
using Vexa.Engine;
using VexaLib.Core;

namespace VexaLib.Framework.Update;

/// <summary>
/// Drives the game's code module that is already in the process (the start-up loads it), loading nothing. Methods,
/// static ones included, are found by name among the public ones only. Main thread.
/// </summary>
public sealed class NoneCodeLoader : ICodeLoader
{
    private readonly CodeModule _asm;

    /// <summary>Takes the module "__Scripts" loaded in the process.</summary>
    /// <exception cref="InvalidOperationException">"Can't find assembly: __Scripts" before the module is loaded.</exception>
    public NoneCodeLoader()
    {
        _asm = CodeRuntime.FindModule(FileStrategy.HotFixDll) ?? throw new InvalidOperationException("Can't find assembly: " + FileStrategy.HotFixDll);
    }

    /// <inheritdoc/>
    /// <exception cref="TypeLoadException">"Can't find the type: " + type.</exception>
    public object CreateInstance(string type) => ModuleCalls.CreateInstance(_asm, type);

    /// <inheritdoc/>
    /// <exception cref="MissingMethodException">"Can't find the method: {class}.{method}".</exception>
    public void Invoke(object instance, string method, object?[]? methodParams) => ModuleCalls.Invoke(instance, method, methodParams);

    /// <inheritdoc/>
    /// <exception cref="MissingMethodException">"Can't find method: {class}.{method}".</exception>
    public MethodInfo GetMethod(object instance, string method, int paramCount) => ModuleCalls.GetMethod(instance, method);

    /// <inheritdoc/>
    /// <exception cref="InvalidOperationException">"the cached method is null!".</exception>
    public void InvokeCached(object instance, MethodInfo? method, object?[]? methodParams) => ModuleCalls.InvokeCached(instance, method, methodParams);

    /// <inheritdoc/>
    /// <exception cref="TypeLoadException">"Can't find Class: " + className.</exception>
    /// <exception cref="MissingMethodException">"Can't find func: " + funcName.</exception>
    public void InvokeStaticMethod(string className, string funcName) => ModuleCalls.InvokeStatic(_asm, className, funcName, null, includeNonPublic: false);

    /// <inheritdoc cref="InvokeStaticMethod"/>
    public void InvokeStaticMethodWithParam(string className, string funcName, object?[]? methodParams) =>
        ModuleCalls.InvokeStatic(_asm, className, funcName, methodParams, includeNonPublic: false);

    /// <inheritdoc/>
    public Type? GetType(string name) => _asm.FindType(name);
}
