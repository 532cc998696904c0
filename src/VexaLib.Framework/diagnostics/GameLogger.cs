using System.Globalization;
using System.Text;
using Vexa.Engine;
using VexaLib.Core;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Appends time-stamped lines to the file "DebugLog" of the persistent data directory and hands its content
/// back. Writing starts only when <see cref="Init"/> succeeds. Every member may be called from any thread: one
/// lock keeps each line whole, so lines from the main thread and the socket threads never interleave. Each
/// engine host has its own logger, whose file is closed when the host is disposed.
/// </summary>
public sealed class GameLogger
{
    /// <summary>The log file's name in the persistent data directory.</summary>
    public const string FileName = "DebugLog";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private FileStream? f;
    private StreamWriter? _writer;
    private volatile bool _enable;
    private TimeProvider _clock = TimeProvider.System;

    internal GameLogger()
    {
    }

    /// <summary>
    /// The logger of the current engine host, created on its first use; the start-up makes that first use on the
    /// main thread, and the threads the host starts then share the same logger.
    /// </summary>
    public static GameLogger Instance => EngineHost.Current.Services.GetOrAdd(static _ => new GameLoggerService()).Logger;

    /// <summary>The source of the local time stamped on each line; the system's unless a test sets its own.</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens the log file, discarding a log left by an earlier run, enables writing and writes a separator line.
    /// When the persistent data directory does not exist, writing stays disabled.
    /// </summary>
    public void Init()
    {
        lock (_lock)
        {
            CloseFile();
            var dir = FileStrategy.WritableDir;
            if (Directory.Exists(dir))
            {
                f = new FileStream(dir + "/" + FileName, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                _writer = new StreamWriter(f, s_utf8NoBom, bufferSize: 1024, leaveOpen: true);
                _enable = true;
            }
            else
            {
                _enable = false;
            }
        }
        Write(new string('-', 42), []);
    }

    /// <summary>
    /// Writes one line: the local date and time, a space and the message, which is <paramref name="format"/> filled
    /// with <paramref name="args"/> (composite formatting), or <paramref name="format"/> unchanged when there are no
    /// arguments. Dropped while writing is disabled or no file is open. The line is flushed at once.
    /// </summary>
    /// <exception cref="FormatException">The format does not fit the arguments.</exception>
    public void Write(string format, params object?[]? args)
    {
        if (!_enable) return;
        var now = _clock.GetLocalNow();
        var message = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        Span<char> stamp = stackalloc char[32];
        var length = 0;
        Append(stamp, ref length, now.Year, "");
        Append(stamp, ref length, now.Month, "");
        Append(stamp, ref length, now.Day, "");
        Append(stamp, ref length, now.Hour, " ");
        Append(stamp, ref length, now.Minute, ":");
        Append(stamp, ref length, now.Second, ":");
        stamp[length++] = ' ';
        lock (_lock)
        {
            if (_writer == null) return;
            _writer.Write(stamp[..length]);
            _writer.Write(message);
            _writer.Write('\n');
            _writer.Flush();
        }
    }

    /// <summary>Switches writing on or off; the file stays as it is.</summary>
    public void SetLogEnable(bool enable) => _enable = enable;

    /// <summary>Whether lines are being written, so that hot callers can skip building them.</summary>
    internal bool IsEnabled => _enable;

    /// <summary>Closes the writer and the file and forgets both; lines are dropped until <see cref="Init"/> runs again.</summary>
    public void Clear()
    {
        lock (_lock) CloseFile();
    }

    /// <summary>
    /// The whole content of the log file, after which the file is emptied; the empty string when no file is open.
    /// The file stays open: the next line lands at its start.
    /// </summary>
    public string GetLog()
    {
        lock (_lock)
        {
            if (f == null || _writer == null) return "";
            _writer.Flush();
            f.Position = 0;
            var bytes = new byte[f.Length];
            f.ReadExactly(bytes);
            f.SetLength(0);
            f.Flush();
            return s_utf8NoBom.GetString(bytes);
        }
    }

    private static void Append(Span<char> buffer, ref int length, int value, string separator)
    {
        separator.CopyTo(buffer[length..]);
        length += separator.Length;
        value.TryFormat(buffer[length..], out var written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void CloseFile()
    {
        _writer?.Dispose();
        f?.Dispose();
        _writer = null;
        f = null;
    }
}
