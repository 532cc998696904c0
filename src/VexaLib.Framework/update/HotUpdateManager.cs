using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Core;
using VexaLib.Framework.Net;
using VexaLib.Framework.UI;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Update;

/// <summary>
/// Brings the client's downloadable files up to the server's file list: downloads the list, compares it with the
/// client's own (other languages' entries are never fetched), asks before using mobile data, downloads the missing or
/// changed files one by one with one retry pass for failures, writes each into the persistent data directory and
/// keeps the local list "_files.txt" current after every file, then reports one outcome. One per host
/// (<see cref="Instance"/>); main thread.
/// </summary>
/// <remarks>
/// Every file is written to a temporary file and moved into place once its MD5 matched, and an entry that a file
/// replaces leaves the local list before the file is moved, so a kill at any instant leaves the list naming only
/// files complete on disk. The files and the list are written on a pool thread, one after another, while the next
/// body arrives; the list is rewritten as soon as a file is in place, and once for all the files waiting when the
/// writing fell behind the downloads (a group commit: rewriting the list costs more than moving a file). Files are
/// moved without a flush each (a killed process loses nothing the system has been given); they are flushed to the
/// disk once, before the outcome. A hot update that was killed resumes: a changed entry whose file is already on disk
/// with the server's size and MD5 is taken into the list without fetching it again. Paths of the server's list are
/// confined to the persistent data directory (a list naming another place is refused whole, nothing written).
/// </remarks>
public sealed class HotUpdateManager
{
    /// <summary>The size the list download's progress counts with.</summary>
    public const int ListProgressSize = 36584;

    /// <summary>The outcome when the server's list cannot be downloaded or its MD5 differs.</summary>
    public const string ListError = "download error";

    /// <summary>The outcome when the player declines to update over mobile data.</summary>
    public const string UserCancel = "user cancel";

    /// <summary>The start of the outcome when files still fail after the retry pass.</summary>
    public const string FilesFailed = "hot patch downloadAndDecompress failed: ";

    /// <summary>The folder of the language bundles; only the current language's entries below it are fetched.</summary>
    public const string LangFolder = "AssetBundle/lang/";

    /// <summary>The list entry whose change makes the start-up ask for a restart instead of starting the game.</summary>
    public const string RestartEntry = "/DllConfig1";

    // Bodies verified but not yet written past which the downloader holds the next request.
    private const long MaxWaitingBytes = 4 * 1024 * 1024;

    // One builder serves every list write; not reentrant.
    private readonly StringBuilder _text = new(10240);
    private GameObject? _downLoader;

    private HotUpdateManager()
    {
    }

    /// <summary>The manager of the current host.</summary>
    public static HotUpdateManager Instance => EngineHost.Current.Services.GetOrAdd(static _ => new HotUpdateManager());

    /// <summary>The downloader object, or null before the first update.</summary>
    public GameObject? GetDownloader() => _downLoader is { IsAlive: true } ? _downLoader : null;

    /// <summary>
    /// The text of the client's list: "_files.txt" of the persistent data directory, or, when that does not exist, the
    /// one shipped in the package; empty when neither exists.
    /// </summary>
    public static string GetHotUpdateListFile()
    {
        var path = ListPath;
        if (File.Exists(path)) return File.ReadAllText(path, Encoding.UTF8);
        return GLobal.LoadFileTextFromStreamingAssets(FileStrategy.HotFixListFile, false) ?? "";
    }

    /// <summary>
    /// Runs a hot update for the update server's reply <paramref name="updateData"/> (its "data" gives the base address,
    /// the list's MD5 and the version); <paramref name="onUpdateFinish"/> is called once with the outcome, empty on success:
    /// <see cref="ListError"/>, <see cref="UserCancel"/>, <see cref="FilesFailed"/> + the latest failure, or why the list was refused.
    /// </summary>
    /// <exception cref="ArgumentException">The reply has no "data".</exception>
    /// <remarks>A malformed server or client list raises a <see cref="FormatException"/> in the frame the list arrives; the update then does not finish.</remarks>
    public void HotUpdate(P_UpdateData updateData, Action<string> onUpdateFinish)
    {
        ArgumentNullException.ThrowIfNull(updateData);
        ArgumentNullException.ThrowIfNull(onUpdateFinish);
        var info = updateData.data ?? throw new ArgumentException("The update reply has no \"data\".", nameof(updateData));
        new Run(this, info, onUpdateFinish).Start();
    }

    private static string ListPath => FileStrategy.WritableDir + "/" + FileStrategy.HotFixListFile;

    private Downloader ShowDownloader()
    {
        if (_downLoader is not { IsAlive: true })
        {
            // Left a screen overlay like the alerts: the boot's login background is one, and would cover a canvas drawn through the interface camera.
            var made = VXResources.LoadInstance(Downloader.TemplateName);
            Vexa.Engine.Object.DontDestroyOnLoad(made);
            _downLoader = made;
        }
        _downLoader.SetActive(true);
        return _downLoader.GetComponent<Downloader>()
            ?? throw new InvalidOperationException("The template " + Downloader.TemplateName + " has no Downloader component.");
    }

    private void HideDownloader()
    {
        if (_downLoader is { IsAlive: true }) _downLoader.SetActive(false);
    }

    /// <summary>Writes <paramref name="list"/> as the client's list, replacing the file in one move; not yet durable (see <see cref="Run.MakeDurable"/>).</summary>
    private void WriteList(HotfixList list)
    {
        _text.Clear();
        list.WriteTo(_text);
        var chars = ArrayPool<char>.Shared.Rent(_text.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(_text.Length));
        try
        {
            _text.CopyTo(0, chars, _text.Length);
            var count = Encoding.UTF8.GetBytes(chars.AsSpan(0, _text.Length), bytes);
            AtomicFile.WriteAllBytes(ListPath, bytes.AsSpan(0, count), flushToDisk: false);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>One hot update, from the list download to its outcome.</summary>
    private sealed class Run(HotUpdateManager manager, UpdateInfo info, Action<string> onUpdateFinish)
    {
        private readonly string _base = info.url ?? "";
        private HotfixList _old = null!;
        private List<DownloadCfg> _pass = [];
        // The failures of the pass by index, from the main thread (downloads) and the writing lane (writes).
        private readonly SortedList<int, (DownloadCfg Order, string Error)> _failures = [];
        private readonly Lock _failuresLock = new();
        // Verified bodies are written one after another on a pool thread while the next ones arrive; during a pass
        // only this lane touches the list, its builder and the files below. Each link of the lane takes every body
        // queued by then, so a lane that fell behind writes the list once for several files.
        private readonly ConcurrentQueue<PendingWrite> _queued = new();
        private readonly List<PendingWrite> _batch = [];
        private Task _lane = Task.CompletedTask;
        private long _waitingBytes;
        private Func<bool>? _holdNext;
        // What this run moved into place without flushing it to the disk; made durable once, before the outcome.
        private readonly List<string> _unflushed = [];
        private bool _listUnflushed;
        private bool _firstPass;
        private string? _lastError;
        private bool _finished;

        public void Start()
        {
            var list = new DownloadCfg { url = _base + "/" + FileStrategy.HotFixListFile, md5 = info.md5 ?? "", size = ListProgressSize };
            var downloader = manager.ShowDownloader();
            downloader.Clear();
            downloader.Download(list, OnList);
        }

        private void OnList(DownloadResult result)
        {
            manager.HideDownloader();
            if (!result.Succeeded)
            {
                Finish(ListError);
                return;
            }
            var server = Encoding.UTF8.GetString(result.Data!);
            _old = HotfixList.Parse(GetHotUpdateListFile());
            var updates = Compare(server, out var refusal);
            if (refusal != null)
            {
                Finish(refusal);
                return;
            }
            if (updates.Count == 0)
            {
                MakeDurable(error => Finish(error == null ? "" : FilesFailed + error));
                return;
            }
            long total = 0;
            foreach (var entry in updates) total += entry.Size;
            var orders = updates.ConvertAll(e => new DownloadCfg
            {
                url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _base, e.Path),
                md5 = e.Md5,
                size = e.Size,
                path = e.Path,
                hotFix = e,
            });
            if (GLobal.IsWifi)
            {
                RunPass(orders, first: true);
                return;
            }
            var text = string.Format(CultureInfo.InvariantCulture, Lang.Get("发现新版本: {0}\n更新包数量: {1}\n更新包大小: {2}B"), info.ver, updates.Count, GLobal.NumFormat(total));
            var alert = Alert.YesNo(text, () => RunPass(orders, first: true), () => Finish(UserCancel), true);
            if (alert == null) return;
            alert.AlertText?.Alignment = TextAnchor.MiddleLeft;
            alert.SetYesButonText(Lang.Get("更新")).SetNoButonText(Lang.Get("退出"));
        }

        /// <summary>
        /// The server entries to fetch, in list order; entries whose file a killed update already wrote are taken into
        /// the local list instead. A refused path gives no entries and <paramref name="refusal"/>.
        /// </summary>
        private List<HotfixMetaInfo> Compare(string server, out string? refusal)
        {
            refusal = null;
            var root = FileStrategy.WritableDir;
            var langPrefix = LangFolder + Lang.CurrentLangCode;
            var updates = new List<HotfixMetaInfo>();
            var reader = new HotfixListReader(server);
            try
            {
                while (reader.Next(out var path, out var md5, out var size))
                {
                    refusal = HotfixPaths.Refusal(root, path);
                    if (refusal != null) return [];
                    if (path.StartsWith(LangFolder, StringComparison.Ordinal) && !path.StartsWith(langPrefix, StringComparison.Ordinal)) continue;
                    var index = _old.IndexOf(path);
                    if (index >= 0 && _old.Md5At(index).SequenceEqual(md5)) continue;
                    var entry = new HotfixMetaInfo(path.ToString(), md5.ToString(), size);
                    if (entry.Path == RestartEntry) VersionManager._isFirstUpdate = false;
                    updates.Add(entry);
                }
            }
            finally
            {
                reader.Dispose();
            }
            var adopted = updates.RemoveAll(AlreadyOnDisk);
            if (adopted > 0) WriteList();
            return updates;
        }

        private bool AlreadyOnDisk(HotfixMetaInfo entry)
        {
            var target = HotfixPaths.Resolve(FileStrategy.WritableDir, entry.Path);
            var file = new FileInfo(target);
            if (!file.Exists || file.Length != entry.Size) return false;
            if (!string.Equals(Util.GetMD5Str(target, 0), entry.Md5, StringComparison.Ordinal)) return false;
            // The killed run may not have got it to the disk.
            _unflushed.Add(target);
            _old.Set(entry);
            return true;
        }

        private void RunPass(List<DownloadCfg> orders, bool first)
        {
            _pass = orders;
            _firstPass = first;
            _lastError = null;
            var downloader = manager.ShowDownloader();
            downloader.HoldNext = _holdNext ??= () => Interlocked.Read(ref _waitingBytes) > MaxWaitingBytes;
            downloader.Download(orders, OnOne);
        }

        private bool OnOne(int index, DownloadResult result)
        {
            var order = _pass[index];
            if (!result.Succeeded)
            {
                Fail(index, order, string.Format(CultureInfo.InvariantCulture, "download patch[{2}] fail\n url = {0}\n http error = {1} ", result.Url, result.Error, index));
            }
            else
            {
                try
                {
                    var target = HotfixPaths.Resolve(FileStrategy.WritableDir, order.path);
                    if (File.Exists(target)) VxResUnit.UnloadBundleByFileName(FileStrategy.WritableDir + "/" + order.path, false);
                    var data = result.Data!;
                    Interlocked.Add(ref _waitingBytes, data.Length);
                    _queued.Enqueue(new PendingWrite(index, order, target, data));
                    _lane = _lane.ContinueWith(_ => WriteQueued(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                }
                catch (Exception e)
                {
                    Fail(index, order, e.ToString());
                }
            }
            if (index == _pass.Count - 1) EndPassOnceWritten();
            return true;
        }

        private void Fail(int index, DownloadCfg order, string error)
        {
            lock (_failuresLock) _failures.Add(index, (order, error));
        }

        /// <summary>
        /// Lane: moves the queued bodies into place, in order, and records them, the list naming only complete files
        /// throughout: the entries they replace leave the list first, and the list names them once they are all moved.
        /// A failure, with its full text, fails the orders it concerns.
        /// </summary>
        private void WriteQueued()
        {
            long bytes = 0;
            while (_queued.TryDequeue(out var queued))
            {
                _batch.Add(queued);
                bytes += queued.Data.Length;
            }
            if (_batch.Count == 0) return;
            try
            {
                if (HideReplacedEntries(out var hideError))
                {
                    // The bodies that failed to move leave the batch; their orders have failed.
                    var moved = 0;
                    for (var i = 0; i < _batch.Count; i++)
                    {
                        if (Move(_batch[i])) _batch[moved++] = _batch[i];
                    }
                    _batch.RemoveRange(moved, _batch.Count - moved);
                    if (moved > 0) RecordMoved();
                }
                else
                {
                    foreach (var write in _batch) Fail(write.Index, write.Order, hideError!);
                }
            }
            finally
            {
                Interlocked.Add(ref _waitingBytes, -bytes);
                _batch.Clear();
            }
        }

        /// <summary>Takes the entries the batch replaces out of the list on disk; false with the failure's text when that fails.</summary>
        private bool HideReplacedEntries(out string? error)
        {
            error = null;
            var hidden = false;
            foreach (var write in _batch)
            {
                var entry = _old.IndexOf(write.Order.path);
                if (entry < 0 || _old.IsHidden(entry)) continue;
                _old.SetHidden(entry, true);
                hidden = true;
            }
            if (!hidden) return true;
            try
            {
                WriteList();
                return true;
            }
            catch (Exception e)
            {
                error = e.ToString();
                return false;
            }
        }

        /// <summary>Moves one verified body into place; a failure fails its order.</summary>
        private bool Move(PendingWrite write)
        {
            try
            {
                AtomicFile.WriteAllBytes(write.Target, write.Data, flushToDisk: false);
                _unflushed.Add(write.Target);
                return true;
            }
            catch (Exception e)
            {
                Fail(write.Index, write.Order, e.ToString());
                return false;
            }
        }

        /// <summary>Puts the moved bodies of the batch into the list and writes it; a failure fails them all.</summary>
        private void RecordMoved()
        {
            foreach (var write in _batch) _old.Set(write.Order.hotFix!);
            try
            {
                WriteList();
            }
            catch (Exception e)
            {
                foreach (var write in _batch) Fail(write.Index, write.Order, e.ToString());
            }
        }

        /// <summary>Ends the pass on the main thread once the lane has written everything of it.</summary>
        private void EndPassOnceWritten()
        {
            var dispatcher = EngineHost.Current.Dispatcher;
            _lane.ContinueWith(_ => dispatcher.Post(EndPass), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        /// <summary>
        /// The failed orders, in index order, go to the one retry pass; after it the most recent failure, the one of the
        /// highest index, is the outcome.
        /// </summary>
        private void EndPass()
        {
            List<DownloadCfg> failed;
            string? latest;
            lock (_failuresLock)
            {
                failed = [.. _failures.Values.Select(f => f.Order)];
                latest = _failures.Count > 0 ? _failures.Values[^1].Error : null;
                _failures.Clear();
            }
            if (failed.Count > 0 && _firstPass)
            {
                RunPass(failed, first: false);
                return;
            }
            _lastError = latest;
            MakeDurable(Conclude);
        }

        private void WriteList()
        {
            manager.WriteList(_old);
            _listUnflushed = true;
        }

        /// <summary>
        /// Flushes every file this run moved into place, then the list, to the disk on a pool thread, and calls
        /// <paramref name="then"/> on the main thread with null, or with the failure's full text. At once when nothing was written.
        /// </summary>
        /// <remarks>
        /// Each move is safe against a killed process without a flush, since the system keeps written pages; only a
        /// power loss can lose them, and that is paid for once here, before the outcome and any restart it leads to.
        /// </remarks>
        private void MakeDurable(Action<string?> then)
        {
            if (_unflushed.Count == 0 && !_listUnflushed)
            {
                then(null);
                return;
            }
            var files = _unflushed.ToArray();
            var list = _listUnflushed ? ListPath : null;
            _unflushed.Clear();
            _listUnflushed = false;
            var dispatcher = EngineHost.Current.Dispatcher;
            _ = Task.Run(() =>
            {
                string? error = null;
                try
                {
                    Parallel.ForEach(files, AtomicFile.FlushToDisk);
                    if (list != null) AtomicFile.FlushToDisk(list);
                }
                catch (Exception e)
                {
                    error = (e is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerExceptions[0] : e).ToString();
                }
                dispatcher.Post(() => then(error));
            });
        }

        private void Conclude(string? durableError)
        {
            if (durableError != null) _lastError = durableError;
            // The downloader outlives the run; it keeps nothing of it.
            manager.GetDownloader()?.GetComponent<Downloader>()?.HoldNext = null;
            manager.HideDownloader();
            if (_lastError != null)
            {
                var outcome = FilesFailed + _lastError;
                Alert.Ok(Lang.Get("更新失败: ") + outcome, () => Finish(outcome), true);
            }
            else
            {
                Alert.Ok(Lang.Get("更新成功"), () => Finish(""), true);
            }
        }

        private void Finish(string outcome)
        {
            if (_finished) return;
            _finished = true;
            onUpdateFinish(outcome);
        }
    }

    /// <summary>One verified body waiting in the writing lane: the order at its index in the pass, and where it goes.</summary>
    private sealed record PendingWrite(int Index, DownloadCfg Order, string Target, byte[] Data);
}
