using System.Reflection;
using Vexa.Engine;
using VexaLib.Core;

namespace VexaLib.Framework.Update;

/// <summary>
/// Drives the game's code module loaded into the process from <see cref="DllLoader.LoadDll"/> by this loader. Methods
/// are found by name among the public ones (parameter counts are not used, so each name is declared once); static
/// methods among the public ones and then the non-public ones. Main thread.
/// </summary>
public sealed class ReflectionCodeLoader : ICodeLoader
{
    private readonly CodeModule _asm;

    /// <summary>Loads the module into the process.</summary>
    /// <exception cref="InvalidOperationException">The module "__Scripts" is already in the process (the start-up loads it: use <see cref="NoneCodeLoader"/>), or it cannot be found.</exception>
    /// <exception cref="BadImageFormatException">The asset holds no code module.</exception>
    public ReflectionCodeLoader()
    {
        if (CodeRuntime.FindModule(FileStrategy.HotFixDll) != null)
            throw new InvalidOperationException("The game module " + FileStrategy.HotFixDll + " is already loaded in the process; a second copy cannot be loaded. Drive it with the none code loader.");
        var dll = DllLoader.LoadDll();
        if (dll.Length == 0) throw new InvalidOperationException("Can't find assembly: " + FileStrategy.HotFixDll);
        var pdb = DllLoader.LoadPdb();
        _asm = CodeRuntime.LoadModule(dll, pdb.Length > 0 ? pdb : null);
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
    public void InvokeStaticMethod(string className, string funcName) => ModuleCalls.InvokeStatic(_asm, className, funcName, null, includeNonPublic: true);

    /// <inheritdoc cref="InvokeStaticMethod"/>
    public void InvokeStaticMethodWithParam(string className, string funcName, object?[]? methodParams) =>
        ModuleCalls.InvokeStatic(_asm, className, funcName, methodParams, includeNonPublic: true);

    /// <inheritdoc/>
    public Type? GetType(string name) => _asm.FindType(name);
}
