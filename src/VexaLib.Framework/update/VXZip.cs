using System.Collections;
using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.GZip;
using ICSharpCode.SharpZipLib.Zip;
using Vexa.Engine;

namespace VexaLib.Framework.Update;

/// <summary>
/// Zip archives and compressed strings for the game code, on SharpZipLib: unpack an archive in one call
/// (<see cref="Unzip"/>), entry by entry (<see cref="UnZip"/>) or spread over frames (<see cref="UnZipAsync(string, string, string, bool, Action{float})"/>),
/// pack a directory (<see cref="Zip"/>), and gzip a string into base64 text and back. Every operation runs on the
/// calling thread. An entry that would land outside the target directory (a name with "..", or a rooted one) is
/// refused and nothing of it is written.
/// </summary>
/// <remarks><see cref="Unzip"/> and <see cref="Zip"/> share the progress target and the error text of the host, so two of them must not run at once.</remarks>
public static class VXZip
{
    /// <summary>Compressed bytes a spread-out unpacking handles before it yields a frame; 512000 unless set. Per host.</summary>
    public static long Threshold
    {
        get => State.Threshold;
        set => State.Threshold = value;
    }

    private const int CopyBufferSize = 2048;
    private const int DecompressBlockSize = 1048576;

    // Files whose path holds neither "meta" nor "manifest".
    private const string ZipFileFilter = "^(((?!meta)(?!manifest)).)*$";

    private static ZipState State => EngineHost.Current.Services.GetOrAdd(static _ => new ZipState());

    /// <summary>
    /// Extracts the archive <paramref name="zipPath"/> into <paramref name="outputDir"/> (empty directories too),
    /// reporting the library's percentage to <paramref name="onProgress"/>. Returns the error text, empty on success:
    /// "file error, file ={0}, err={1} " or "dir error, file ={0}, err={1} " when an entry failed (the extraction
    /// stops there), or the full text of any other error.
    /// </summary>
    public static string Unzip(string zipPath, string outputDir, Action<float>? onProgress) => Run(onProgress, zip =>
        zip.ExtractZip(zipPath, outputDir, FastZip.Overwrite.Always, null, null, null, restoreDateTime: false, allowParentTraversal: false));

    /// <summary>
    /// Packs <paramref name="sourceDir"/> with its sub-directories (empty ones too) into the archive
    /// <paramref name="outPutDir"/>/(last component of <paramref name="sourceDir"/>).zip, taking only files whose path
    /// holds neither "meta" nor "manifest". Returns the error text as <see cref="Unzip"/> does.
    /// </summary>
    public static string Zip(string outPutDir, string sourceDir, Action<float>? onProgress) => Run(onProgress, zip =>
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(sourceDir)) + ".zip";
        zip.CreateZip(Path.Combine(outPutDir, name), sourceDir, recurse: true, ZipFileFilter);
    });

    /// <summary>
    /// Unpacks <paramref name="zipedFile"/> into <paramref name="strDirectory"/> entry by entry with
    /// <paramref name="password"/> (empty: none), skipping existing files unless <paramref name="overWrite"/>, and
    /// reporting the share of compressed bytes handled after each entry. Returns empty on success, otherwise the full
    /// text of the error; files written before it stay.
    /// </summary>
    public static string UnZip(string zipedFile, string strDirectory, string? password, bool overWrite, Action<float>? onProgress)
    {
        try
        {
            using var file = File.OpenRead(zipedFile);
            var unpacking = new Unpacking(file, ownsStream: true, strDirectory, password, overWrite, onProgress);
            using (unpacking)
            {
                while (unpacking.Next(out _))
                {
                }
            }
            return "";
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    /// <summary>
    /// <see cref="UnZip"/> spread over frames, as a step routine: after an entry, once more than <see cref="Threshold"/>
    /// compressed bytes were handled since the last pause, it yields until the next frame. Reports 1 at the end. Errors
    /// are not caught: they end the routine as unhandled errors; the archive is closed in every case.
    /// </summary>
    public static IEnumerator UnZipAsync(string zipedFile, string strDirectory, string? password, bool overWrite, Action<float>? onProgress)
    {
        ArgumentException.ThrowIfNullOrEmpty(zipedFile);
        return Spread(() => File.OpenRead(zipedFile), ownsStream: true, strDirectory, password, overWrite, onProgress);
    }

    /// <summary>As <see cref="UnZipAsync(string, string, string, bool, Action{float})"/> over an open, seekable <paramref name="stream"/>, which is left open.</summary>
    public static IEnumerator UnZipAsync(Stream stream, string strDirectory, string? password, bool overWrite, Action<float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Spread(() => stream, ownsStream: false, strDirectory, password, overWrite, onProgress);
    }

    /// <summary>The UTF-8 bytes of <paramref name="str"/>, gzipped, as standard base64 text.</summary>
    public static string CompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var output = new MemoryStream();
        using (var gzip = new GZipOutputStream(output) { IsStreamOwner = false })
        {
            var bytes = Encoding.UTF8.GetBytes(str);
            gzip.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The text that <see cref="CompressString"/> made <paramref name="str"/> from.</summary>
    /// <exception cref="FormatException">Not base64.</exception>
    /// <exception cref="GZipException">Not gzip data.</exception>
    public static string DecompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var input = new GZipInputStream(new MemoryStream(Convert.FromBase64String(str)));
        using var output = new MemoryStream();
        var block = new byte[DecompressBlockSize];
        int read;
        while ((read = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, read);
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The entry-name transform of directories: every "\" becomes "/".</summary>
    public static string TransformDirectory(string name) => name.Replace('\\', '/');

    /// <summary>The entry-name transform of files: the name unchanged.</summary>
    public static string TransformFile(string name) => name;

    private static string Run(Action<float>? onProgress, Action<FastZip> work)
    {
        var state = State;
        state.Error = "";
        state.OnProgress = onProgress;
        try
        {
            var events = new FastZipEvents { ProgressInterval = TimeSpan.FromMilliseconds(100) };
            events.Progress = (_, e) => state.OnProgress?.Invoke(e.PercentComplete);
            events.FileFailure = (_, e) =>
            {
                state.Error = string.Format(CultureInfo.InvariantCulture, "file error, file ={0}, err={1} ", e.Name, e.Exception);
                e.ContinueRunning = false;
            };
            events.DirectoryFailure = (_, e) =>
            {
                state.Error = string.Format(CultureInfo.InvariantCulture, "dir error, file ={0}, err={1} ", e.Name, e.Exception);
                e.ContinueRunning = false;
            };
            work(new FastZip(events) { CreateEmptyDirectories = true });
        }
        catch (Exception e)
        {
            state.Error = e.ToString();
        }
        finally
        {
            state.OnProgress = null;
        }
        return state.Error;
    }

    private static IEnumerator Spread(Func<Stream> open, bool ownsStream, string strDirectory, string? password, bool overWrite, Action<float>? onProgress)
    {
        using var unpacking = new Unpacking(open(), ownsStream, strDirectory, password, overWrite, onProgress);
        var threshold = Threshold;
        long sincePause = 0;
        while (unpacking.Next(out var compressed))
        {
            sincePause += compressed;
            if (sincePause <= threshold) continue;
            sincePause = 0;
            yield return null;
        }
        onProgress?.Invoke(1);
    }

    /// <summary>An archive read entry by entry into a directory; the archive is closed on dispose.</summary>
    private sealed class Unpacking : IDisposable
    {
        private readonly ZipInputStream _zip;
        private readonly string _directory;
        private readonly string _root;
        private readonly bool _overWrite;
        private readonly Action<float>? _onProgress;
        private readonly double _length;
        private readonly byte[] _buffer = new byte[CopyBufferSize];
        private long _handled;

        public Unpacking(Stream stream, bool ownsStream, string directory, string? password, bool overWrite, Action<float>? onProgress)
        {
            ArgumentException.ThrowIfNullOrEmpty(directory);
            _directory = directory.EndsWith('/') ? directory : directory + "/";
            _root = Path.GetFullPath(_directory);
            _overWrite = overWrite;
            _onProgress = onProgress;
            _length = stream.Length;
            _zip = new ZipInputStream(stream) { IsStreamOwner = ownsStream };
            if (!string.IsNullOrEmpty(password)) _zip.Password = password;
        }

        /// <summary>Unpacks the next entry; false when none is left. <paramref name="compressed"/> is its compressed size.</summary>
        public bool Next(out long compressed)
        {
            compressed = 0;
            var entry = _zip.GetNextEntry();
            if (entry == null) return false;
            compressed = Math.Max(0, entry.CompressedSize);
            _handled += compressed;
            _onProgress?.Invoke(_length > 0 ? (float)(_handled / _length) : 1);
            var name = entry.Name;
            var target = Path.GetFullPath(_directory + name);
            if (Path.IsPathRooted(name) || !target.StartsWith(_root, StringComparison.Ordinal))
            {
                throw new InvalidDataException("The zip entry \"" + name + "\" would be written outside " + _root + "; it is refused and the unpacking stops.");
            }
            var directoryPart = name.Length == 0 ? "" : Path.GetDirectoryName(name) + "/";
            Directory.CreateDirectory(_directory + directoryPart);
            var fileName = Path.GetFileName(name);
            if (fileName.Length == 0 || (!_overWrite && File.Exists(target))) return true;
            using var output = File.Create(target);
            int read;
            while ((read = _zip.Read(_buffer, 0, _buffer.Length)) > 0) output.Write(_buffer, 0, read);
            return true;
        }

        public void Dispose() => _zip.Dispose();
    }

    private sealed class ZipState
    {
        public Action<float>? OnProgress { get; set; }
        public string Error { get; set; } = "";
        public long Threshold { get; set; } = 512000;
    }
}
