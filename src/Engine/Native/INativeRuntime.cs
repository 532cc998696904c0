namespace Vexa.Engine;

/// <summary>
/// The phone's native layer as the engine reaches it: static methods of classes of the Android runtime
/// (<see cref="AndroidJavaClass"/>) and the native entry points of an iOS build (<see cref="NativeEntry"/>). A host
/// is built with one (<see cref="EngineOptions.NativeRuntime"/>); a desktop has neither runtime, so a simulator of
/// the native SDK plays it there and tests use a scripted one. Called on the main thread; every call blocks until the
/// native side returns. Answers the native side sends later reach scene objects as messages
/// (<see cref="GameObject.SendMessage"/>), on the main thread.
/// </summary>
public interface INativeRuntime
{
    /// <summary>Whether the Android runtime has a class of that full name (such as "com.vexaplay.MyPlatform").</summary>
    bool HasAndroidClass(string className);

    /// <summary>
    /// Calls the static method <paramref name="methodName"/> of class <paramref name="className"/> whose parameters
    /// have the types of <paramref name="args"/> (each a string or a 32-bit integer) and whose result has type
    /// <paramref name="returnType"/> (<see cref="Void"/> for none), and returns its result.
    /// </summary>
    /// <exception cref="AndroidJavaException">The class has no such method, or the method raised an error.</exception>
    object? CallAndroidStatic(string className, string methodName, Type returnType, object?[] args);

    /// <summary>
    /// Calls the iOS native entry <paramref name="entryName"/>, two strings in and one out; false when the native
    /// layer has no such entry.
    /// </summary>
    bool TryCallEntry(string entryName, string first, string second, out string result);
}
