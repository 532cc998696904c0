using System.Reflection;

namespace VexaLib.Framework.Update;

/// <summary>
/// Creates objects of the game's code module and calls its methods by name, whichever way the module runs. Class
/// names are full names as the module declares them; argument arrays may be null or empty for no arguments.
/// Errors raised by the module's code reach the caller unwrapped. Main thread.
/// </summary>
public interface ICodeLoader
{
    /// <summary>A new object of the class <paramref name="type"/>, its constructor run.</summary>
    object CreateInstance(string type);

    /// <summary>Calls the method <paramref name="method"/> of <paramref name="instance"/>'s class with <paramref name="methodParams"/>.</summary>
    void Invoke(object instance, string method, object?[]? methodParams);

    /// <summary>A handle of the method <paramref name="method"/> of <paramref name="instance"/>'s class, for <see cref="InvokeCached"/>.</summary>
    MethodInfo GetMethod(object instance, string method, int paramCount);

    /// <summary>Calls a handle from <see cref="GetMethod"/> on <paramref name="instance"/>.</summary>
    void InvokeCached(object instance, MethodInfo? method, object?[]? methodParams);

    /// <summary>Calls the static method <paramref name="funcName"/> of <paramref name="className"/> without arguments.</summary>
    void InvokeStaticMethod(string className, string funcName);

    /// <summary>Calls the static method <paramref name="funcName"/> of <paramref name="className"/> with <paramref name="methodParams"/>.</summary>
    void InvokeStaticMethodWithParam(string className, string funcName, object?[]? methodParams);

    /// <summary>The type of the class <paramref name="name"/>, or null.</summary>
    Type? GetType(string name);
}
