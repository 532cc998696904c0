using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The thin layer over a class of the Android runtime that turns a failing call with a result into an on-screen
/// report instead of an error that would stop the caller. Main thread.
/// </summary>
public sealed class AndroidJavaClassWrapper
{
    /// <summary>The engine's handle on the class.</summary>
    public readonly AndroidJavaClass jc;

    /// <summary>Opens the class <paramref name="className"/>.</summary>
    /// <exception cref="AndroidJavaException">The host's Android runtime has no such class.</exception>
    public AndroidJavaClassWrapper(string className) => jc = new AndroidJavaClass(className);

    /// <summary>
    /// Calls the static method and returns its result. When the call raises an error it shows an alert
    /// "CallStaticError1:" + the method + " " + each argument after a space, then an error alert with the error's
    /// full text, and returns nothing.
    /// </summary>
    public ReturnType? CallStatic<ReturnType>(string methodName, params object?[] args)
    {
        try
        {
            return jc.CallStatic<ReturnType>(methodName, args);
        }
        catch (Exception e)
        {
            var text = "";
            foreach (var arg in args ?? []) text += " " + arg;
            Alert.Ok("CallStaticError1:" + methodName + " " + text, null, true);
            Alert.Error(e.ToString(), true);
            return default;
        }
    }

    /// <summary>Calls a static method without a result; an error reaches the caller.</summary>
    /// <exception cref="AndroidJavaException">No such method, or the method raised an error.</exception>
    public void CallStatic(string methodName, params object?[] args) => jc.CallStatic(methodName, args);
}
