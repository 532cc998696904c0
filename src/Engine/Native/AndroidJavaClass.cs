namespace Vexa.Engine;

/// <summary>
/// A handle on a class of the Android runtime, through the host's <see cref="INativeRuntime"/>: static methods are
/// found by name and by the types of their arguments (strings and 32-bit integers) and of their result. Main thread.
/// </summary>
public sealed class AndroidJavaClass
{
    private readonly INativeRuntime _runtime;

    /// <summary>Opens the class <paramref name="className"/>.</summary>
    /// <exception cref="AndroidJavaException">The host has no native runtime, or its Android runtime has no such class.</exception>
    public AndroidJavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _runtime = EngineHost.Current.Options.NativeRuntime
            ?? throw new AndroidJavaException("The class " + className + " cannot be opened: this host has no Android runtime (EngineOptions.NativeRuntime is not set).");
        if (!_runtime.HasAndroidClass(className)) throw new AndroidJavaException("The Android runtime has no class " + className + ".");
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method with a result of type <typeparamref name="T"/> and returns it.</summary>
    /// <exception cref="AndroidJavaException">No such method, or the method raised an error.</exception>
    public T? CallStatic<T>(string methodName, params object?[] args) => (T?)Call(methodName, typeof(T), args);

    /// <summary>Calls a static method without a result.</summary>
    /// <exception cref="AndroidJavaException">No such method, or the method raised an error.</exception>
    public void CallStatic(string methodName, params object?[] args) => Call(methodName, typeof(void), args);

    private object? Call(string methodName, Type returnType, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        foreach (var arg in args)
        {
            if (arg is not (null or string or int))
                throw new ArgumentException("Static calls of " + ClassName + " take strings and 32-bit integers, not " + arg.GetType().Name + " (method " + methodName + ").", nameof(args));
        }
        return _runtime.CallAndroidStatic(ClassName, methodName, returnType, args);
    }
}
