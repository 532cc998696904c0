using Vexa.Engine;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// A native layer for tests: it has the Android bridge class and the iOS entry, records every call, answers each
/// method from its script (the answers in turn, the last one kept; "" when unscripted) and raises for the methods
/// told to fail.
/// </summary>
internal sealed class ScriptedNative : INativeRuntime
{
    private readonly Dictionary<string, Queue<string?>> _answers = [];
    private readonly HashSet<string> _failing = [];

    public List<NativeCall> Calls { get; } = [];

    /// <summary>Whether the iOS build has its native entry.</summary>
    public bool HasEntry { get; set; } = true;

    public void Answer(string method, params string?[] answers) => _answers[method] = new Queue<string?>(answers);

    public void Fail(string method) => _failing.Add(method);

    public bool HasAndroidClass(string className) => className == "com.vexaplay.MyPlatform";

    public object? CallAndroidStatic(string className, string methodName, Type returnType, object?[] args)
    {
        Calls.Add(new NativeCall(methodName, [.. args], returnType));
        if (_failing.Contains(methodName)) throw new AndroidJavaException("java.lang.IllegalStateException: " + methodName + " failed");
        return returnType == typeof(void) ? null : Next(methodName);
    }

    public bool TryCallEntry(string entryName, string first, string second, out string result)
    {
        result = "";
        if (!HasEntry || entryName != "KilnOcBridge") return false;
        Calls.Add(new NativeCall(first, [second], typeof(string)));
        result = Next(first) ?? "";
        return true;
    }

    private string? Next(string method)
    {
        if (!_answers.TryGetValue(method, out var queue) || queue.Count == 0) return "";
        return queue.Count > 1 ? queue.Dequeue() : queue.Peek();
    }
}

/// <summary>One native call: the method (for iOS the entry's first argument), its arguments and the result type asked for.</summary>
internal sealed record NativeCall(string Method, object?[] Args, Type ReturnType)
{
    public override string ToString() => Method + "(" + string.Join(", ", Args.Select(a => a is string s ? "\"" + s + "\"" : a?.ToString() ?? "null")) + ")";
}
