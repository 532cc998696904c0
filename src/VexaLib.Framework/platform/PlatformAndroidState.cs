namespace VexaLib.Framework.Platform;

/// <summary>The bridge class handle that every <see cref="PlatformAndroid"/> of one engine host calls through. Main thread.</summary>
internal sealed class PlatformAndroidState
{
    public AndroidJavaClassWrapper? Wrapper { get; set; }
}
