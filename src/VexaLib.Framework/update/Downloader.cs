using System.Collections;
using System.Security.Cryptography;
using Vexa.Engine;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Update;

/// <summary>
/// Fetches hot-update files over HTTP one at a time, checks each body against its MD5 and shows the progress in a
/// bar (done ÷ total) and a label ("{0}B/{1}B"). It lives on the object made from the template "pfb_Downloader".
/// Only completed, verified downloads count towards the done bytes. Failures never throw: each becomes a
/// <see cref="DownloadResult"/> with its error. Main thread; the downloads run as routines of this component.
/// </summary>
/// <remarks>
/// A request whose body stops arriving for <see cref="StallSeconds"/> of real time is given up with
/// <see cref="StallError"/>, so a server that never answers cannot hold the update for ever.
/// </remarks>
public sealed class Downloader : Behaviour
{
    /// <summary>The template the hot update makes the downloader from.</summary>
    public const string TemplateName = "pfb_Downloader";

    /// <summary>Seconds of real time without a byte of the reply after which a download is given up.</summary>
    public const float StallSeconds = 30;

    /// <summary>The error of a download given up after <see cref="StallSeconds"/> without data.</summary>
    public const string StallError = "Request timed out (no data for 30 s)";

    /// <summary>What a body whose MD5 differs from the expected one gives.</summary>
    public const string IncompleteError = "incomplete";

    /// <summary>The progress bar, from the template.</summary>
    public Slider? Slider;

    /// <summary>The progress label, from the template.</summary>
    public Text? Text;

    /// <summary>
    /// While this returns true, a list download holds its next request back (its caller is still busy with earlier
    /// bodies); asked on the main thread before each request after the first.
    /// </summary>
    internal Func<bool>? HoldNext { get; set; }

    private WebRequest? _webRequest;
    private int _totalBytes = 1;
    private long _currentBytes;
    private long _shownCurrent = -1;
    private int _shownTotal = -1;
    private double _stallSince;
    private long _stallBytes;
    // Why the request in flight was given up before the engine completed it: not sendable, or stalled.
    private string? _givenUp;

    /// <summary>
    /// Downloads one file; <paramref name="onFinish"/> is called once with its result. The total becomes
    /// <paramref name="cfg"/>'s size (1 below 2); the done bytes are kept (call <see cref="Clear"/> first).
    /// </summary>
    public void Download(DownloadCfg cfg, Action<DownloadResult> onFinish)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        ArgumentNullException.ThrowIfNull(onFinish);
        _totalBytes = cfg.size < 2 ? 1 : cfg.size;
        StartCoroutine(DownloadOne(cfg, onFinish));
    }

    /// <summary>
    /// Downloads <paramref name="cfgs"/> strictly one after another in list order; <paramref name="onOneFinish"/> is
    /// called once per entry, in index order, and every entry is attempted whatever it returns. Each request is sent
    /// as the one before it completes, before that one's result is checked and handed on (unless
    /// <see cref="HoldNext"/> holds it back), so only one is ever in flight. The total becomes the sum of the sizes
    /// (1 when not positive); the done bytes are kept. Nothing is called for an empty list.
    /// </summary>
    public void Download(List<DownloadCfg> cfgs, Func<int, DownloadResult, bool> onOneFinish)
    {
        ArgumentNullException.ThrowIfNull(cfgs);
        ArgumentNullException.ThrowIfNull(onOneFinish);
        long sum = 0;
        foreach (var cfg in cfgs) sum += cfg.size;
        _totalBytes = sum <= 0 ? 1 : (int)Math.Min(sum, int.MaxValue);
        StartCoroutine(DownloadAll(cfgs, onOneFinish));
    }

    /// <summary>Resets the progress to done 0 of total 1 and shows it.</summary>
    public void Clear()
    {
        _currentBytes = 0;
        _totalBytes = 1;
        Refresh();
    }

    protected override void Update()
    {
        if (_webRequest != null) Refresh();
    }

    private IEnumerator DownloadOne(DownloadCfg cfg, Action<DownloadResult> onFinish)
    {
        Refresh();
        var request = Begin(cfg.url);
        while (_givenUp == null && !request.IsDone)
        {
            CheckStall(request);
            yield return null;
        }
        onFinish(Finish(request, TakeGivenUp(), cfg.md5));
    }

    private IEnumerator DownloadAll(List<DownloadCfg> cfgs, Func<int, DownloadResult, bool> onOneFinish)
    {
        if (cfgs.Count == 0) yield break;
        var request = Begin(cfgs[0].url);
        Refresh();
        for (var i = 0; i < cfgs.Count; i++)
        {
            while (_givenUp == null && !request.IsDone)
            {
                CheckStall(request);
                yield return null;
            }
            var givenUp = TakeGivenUp();
            var done = request;
            // The next request goes out before this body is checked and handed on, so its bytes arrive while the
            // caller writes this one; still only one request is in flight, and the results keep their order.
            var sent = i + 1 < cfgs.Count && HoldNext?.Invoke() != true;
            if (sent)
            {
                request = Begin(cfgs[i + 1].url);
                Refresh();
            }
            onOneFinish(i, Finish(done, givenUp, cfgs[i].md5));
            if (sent || i + 1 == cfgs.Count) continue;
            while (HoldNext?.Invoke() == true) yield return null;
            request = Begin(cfgs[i + 1].url);
            Refresh();
        }
    }

    private WebRequest Begin(string url)
    {
        var request = WebRequest.Get(url);
        _webRequest = request;
        _stallSince = Time.RealtimeSinceStartup;
        _stallBytes = 0;
        // An address the engine cannot send completes at once as a connection failure.
        try
        {
            request.Send();
        }
        catch (ArgumentException e)
        {
            _givenUp = e.Message;
        }
        return request;
    }

    private void CheckStall(WebRequest request)
    {
        var received = request.BytesReceived;
        var now = Time.RealtimeSinceStartup;
        if (received != _stallBytes)
        {
            _stallBytes = received;
            _stallSince = now;
            return;
        }
        if (now - _stallSince >= StallSeconds)
        {
            request.Abort();
            _givenUp = StallError;
        }
    }

    /// <summary>Why the request that just ended was given up, or null; cleared for the next request.</summary>
    private string? TakeGivenUp()
    {
        var givenUp = _givenUp;
        _givenUp = null;
        return givenUp;
    }

    private DownloadResult Finish(WebRequest request, string? givenUp, string md5)
    {
        if (_webRequest == request) _webRequest = null;
        var result = new DownloadResult { Url = request.Url };
        if (givenUp != null)
        {
            result.Error = givenUp;
        }
        else if (request.ResponseCode == 0)
        {
            result.Error = request.Error;
        }
        else if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success)
        {
            var body = request.Data;
            if (HasMd5(body, md5))
            {
                result.Data = body;
                _currentBytes += body.Length;
            }
            else
            {
                result.Error = IncompleteError;
            }
        }
        else
        {
            result.Error = request.Text;
        }
        Refresh();
        return result;
    }

    /// <summary>Whether the lower-case hexadecimal MD5 of <paramref name="body"/> is <paramref name="md5"/>, compared case-sensitively; allocates nothing.</summary>
    private static bool HasMd5(byte[] body, string md5)
    {
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(body, hash);
        Span<char> hex = stackalloc char[MD5.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(hash, hex, out _);
        return hex.SequenceEqual(md5);
    }

    private void Refresh()
    {
        if (_shownCurrent == _currentBytes && _shownTotal == _totalBytes) return;
        _shownCurrent = _currentBytes;
        _shownTotal = _totalBytes;
        Slider?.Value = (float)((double)_currentBytes / _totalBytes);
        Text?.Content = GLobal.NumFormat(_currentBytes) + "B/" + GLobal.NumFormat(_totalBytes) + "B";
    }
}
