namespace Vexa.Engine;

/// <summary>An error raised on the Android side of a call: a missing class or method, or what the method threw.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
