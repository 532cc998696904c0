using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The audio output device. It is probed once when the window opens; a machine without one is an ordinary state:
/// <see cref="IsAvailable"/> stays false and everything that would play stays silent, keeping its state. Main thread.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    private bool _closed;

    private AudioDevice(bool available) => IsAvailable = available;

    /// <summary>A device that never opened: everything stays silent.</summary>
    public static AudioDevice Silent() => new(false);

    /// <summary>Whether an output device opened; false means the client runs silent.</summary>
    public bool IsAvailable { get; }

    /// <summary>
    /// Opens the default output device. Without one the device is silent, and that is said once, as a warning; the
    /// sound libraries' own complaints on the way are informational.
    /// </summary>
    public static AudioDevice Probe()
    {
        bool available;
        AlsaErrors.Install();
        RaylibLog.WarningsAreInformational = true;
        try
        {
            RL.InitAudioDevice();
            available = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
        finally
        {
            RaylibLog.WarningsAreInformational = false;
        }
        if (available) RaylibLog.Write(LogType.Log, "Audio: output device open.");
        else RaylibLog.Write(LogType.Warning, NoDeviceMessage);
        return new AudioDevice(available);
    }

    /// <summary>What the client says, once, on a machine without a sound device.</summary>
    public const string NoDeviceMessage = "Audio: no sound device found; the client runs silent.";

    /// <summary>Closes the device if one opened; safe to call twice.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (IsAvailable) RL.CloseAudioDevice();
    }
}
