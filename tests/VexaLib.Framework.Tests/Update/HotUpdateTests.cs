/*
 * Runs HotUpdateManager against a dev update server on loopback and checks the requests made, the
 * files and list left on disk, the alert text and the outcome string. A test publishes a hot set
 * through UpdateRig, plants client files or server faults where it needs them, and then builds the
 * reply, whose md5 is taken from the list file Publish wrote. Most runs go through the rig's
 * HotUpdate, which steps frames and confirms the final alert. Tests that must act midway call the
 * manager themselves and drive it with Until, WaitForAlert and Press. An empty outcome means
 * success; anything else is the failure text.
 */
using System.Text;
using Vexa.DevServer.Update;
using Vexa.Engine;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Tests.Update;

/// <summary>The hot update against the dev update server on loopback: what is fetched, written and recorded, and every outcome.</summary>
[Collection(CodecKeyMapsCollection.Name)]
public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine, directories and server, and no fault or file carries over.
    /// </summary>
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Title is in the shipped list with an old md5 and the last two files are not in it, so three
    /// files are fetched and same is skipped. The onFrame callback watches the list grow while that
    /// happens.
    /// </summary>
    [Fact]
    public void Changed_and_new_files_are_fetched_verified_and_written_with_the_list_current_after_every_file()
    {
        // There is no list in the persistent directory yet, so this shipped list is what the
        // client compares with the server's. It is also where the entry for same in the final list
        // comes from.
        Ship("AssetBundle/same.vbundle|" + UpdateRig.Md5("same") + "|4\n" + "AssetBundle/title.vbundle|" + UpdateRig.Md5("old title") + "|9\n");
        File.WriteAllText(Path.Combine(_rig.Shipped, "AssetBundle", "same.vbundle"), "same");
        // The leading slash of /DllConfig1 belongs to its list entry and shows up again in the
        // request and in the written list, while on disk the file lies directly under the
        // persistent directory.
        _rig.Publish([("AssetBundle/same.vbundle", "same"), ("AssetBundle/title.vbundle", "new title"), ("AssetBundle/sub/new.vbundle", "brand new"), ("/DllConfig1", "config")]);
        // Bodies that take a while: the files are written while the next body arrives, and each has long been listed
        // when the body after that one is asked for.
        foreach (var slow in new[] { "AssetBundle/title.vbundle", "AssetBundle/sub/new.vbundle", "DllConfig1" })
        {
            // Three bytes every 20 ms makes three pieces of the nine bytes of "new title", which
            // leaves many frames between one file and the next.
            _rig.Server.SetFault(_rig.Server.HotSetUrl + "/" + slow, new HttpFaultRule(HttpFault.SlowBody) { PieceSize = 3, Delay = TimeSpan.FromMilliseconds(20) });
        }
        // Holds how many file requests the callback has already checked, so that the order check
        // runs once per newly seen request and not at every frame.
        var checkedLists = 0;
        var listStates = new HashSet<string>();

        var outcome = _rig.HotUpdate(_rig.Reply(), out var alert, onFrame: () =>
        {
            var text = File.Exists(_rig.ListFile) ? File.ReadAllText(_rig.ListFile) : "";
            // At every frame the list names only files complete on disk.
            var listed = HotfixMetaInfo.ToDictionary(text);
            // The entry for same is left out because that file lies only in the shipped directory,
            // and the check reads from the persistent one.
            foreach (var (path, entry) in listed.Where(e => e.Key != "AssetBundle/same.vbundle"))
            {
                Assert.Equal(entry.Md5, UpdateRig.Md5(File.ReadAllBytes(Path.Combine(_rig.Persistent, path.TrimStart('/')))));
            }
            listStates.Add(text);
            // The list itself is requested first and is not a hot file, so it must not count
            // towards the files.
            var requested = _rig.FileRequests.Where(p => p != "_files.txt").ToList();
            if (requested.Count <= checkedLists) return;
            // The newest request is still arriving and the one before it may still be being
            // written, so only older ones must be listed. With three requests Take(1) checks
            // title; with one, Take(-1) yields nothing.
            foreach (var earlier in requested.Take(requested.Count - 2)) Assert.True(listed.ContainsKey(earlier), earlier);
            checkedLists = requested.Count;
        });

        // Guards against a callback that saw too little: the last count checked must cover all
        // three fetched files.
        Assert.Equal(3, checkedLists);
        // Every list seen is one of the lists after each step in order: the replaced entry out, then one file more each time.
        var same = UpdateRig.Line("AssetBundle/same.vbundle", "same");
        var title = same + UpdateRig.Line("AssetBundle/title.vbundle", "new title");
        var sub = title + UpdateRig.Line("AssetBundle/sub/new.vbundle", "brand new");
        var all = sub + UpdateRig.Line("/DllConfig1", "config");
        // The first argument is the allowed superset. Frames may miss a state, so not every list
        // has to be seen, but none outside these five may appear. The empty string stands for a
        // list file that does not exist yet.
        Assert.Subset(new HashSet<string> { "", same, title, sub, all }, listStates);
        Assert.Contains(all, listStates);
        Assert.Equal("", outcome);
        Assert.Equal("更新成功", alert);
        Assert.Equal(["_files.txt", "AssetBundle/title.vbundle", "AssetBundle/sub/new.vbundle", "/DllConfig1"], _rig.FileRequests);
        Assert.Equal("new title", File.ReadAllText(Path.Combine(_rig.Persistent, "AssetBundle", "title.vbundle")));
        Assert.Equal("brand new", File.ReadAllText(Path.Combine(_rig.Persistent, "AssetBundle", "sub", "new.vbundle")));
        Assert.Equal("config", File.ReadAllText(Path.Combine(_rig.Persistent, "DllConfig1")));
        // The old entries keep their places, the new ones follow in the order they completed.
        Assert.Equal(UpdateRig.Line("AssetBundle/same.vbundle", "same") + UpdateRig.Line("AssetBundle/title.vbundle", "new title")
            + UpdateRig.Line("AssetBundle/sub/new.vbundle", "brand new") + UpdateRig.Line("/DllConfig1", "config"), File.ReadAllText(_rig.ListFile));
        // Becomes false once files were downloaded; the test with identical lists expects it still
        // true.
        Assert.False(VersionManager._isFirstUpdate);
        // A leftover .tmp file would mean that a body was fetched but not moved to its final name.
        Assert.Empty(Directory.EnumerateFiles(_rig.Persistent, "*.tmp", SearchOption.AllDirectories));
        Assert.False(HotUpdateManager.Instance.GetDownloader()!.ActiveSelf);
    }

    [Fact]
    public void A_server_list_like_the_clients_finishes_at_once_without_alert_or_download()
    {
        // Publish returns the exact text it wrote on the server, so storing it as the client's
        // list makes both sides identical.
        var list = _rig.Publish([("AssetBundle/a.vbundle", "a"), ("AssetBundle/b.vbundle", "b")]);
        File.WriteAllText(_rig.ListFile, list);

        Assert.Equal("", _rig.HotUpdate(_rig.Reply(), out var alert));

        Assert.Null(alert);
        // The list is fetched even when nothing has changed, since only the comparison can show
        // that.
        Assert.Equal(["_files.txt"], _rig.FileRequests);
        Assert.True(VersionManager._isFirstUpdate);
    }

    [Fact]
    public void Other_languages_are_never_fetched_and_an_md5_differing_in_case_counts_as_changed()
    {
        // The client's hash for a is right but in upper case. The comparison is by exact
        // characters, so the file is fetched again although its content is the same.
        File.WriteAllText(_rig.ListFile, "AssetBundle/a.vbundle|" + UpdateRig.Md5("a").ToUpperInvariant() + "|1\n");
        // A list with carriage returns, spaces and no final line feed.
        _rig.Publish([("AssetBundle/a.vbundle", "a"), ("AssetBundle/lang/zh_cn.vbundle", "cn"), ("AssetBundle/lang/en_us.vbundle", "en"), ("AssetBundle/last.vbundle", "last one")],
            listText: "AssetBundle/a.vbundle|" + UpdateRig.Md5("a") + "|1\r\n"
                + "AssetBundle/lang/zh_cn.vbundle | " + UpdateRig.Md5("cn") + " | 2\r\n"
                + "AssetBundle/lang/en_us.vbundle|" + UpdateRig.Md5("en") + "|2\n"
                + "AssetBundle/last.vbundle|" + UpdateRig.Md5("last one") + "|8");

        Assert.Equal("", _rig.HotUpdate(_rig.Reply(), out _));

        // The rig sets the language to zh_cn, so the zh_cn bundle is fetched, its entry read
        // correctly despite the spaces around the separators, and en_us is passed over.
        Assert.Equal(["_files.txt", "AssetBundle/a.vbundle", "AssetBundle/lang/zh_cn.vbundle", "AssetBundle/last.vbundle"], _rig.FileRequests);
        Assert.False(File.Exists(Path.Combine(_rig.Persistent, "AssetBundle", "lang", "en_us.vbundle")));
        // The last line has no line feed after it, yet its size must be read whole: "last one" is
        // 8 bytes.
        Assert.Equal(8, HotfixMetaInfo.ToDictionary(File.ReadAllText(_rig.ListFile))["AssetBundle/last.vbundle"].Size);
    }

    [Fact]
    public void A_shorter_replacement_leaves_only_the_new_bytes()
    {
        var target = Path.Combine(_rig.Persistent, "AssetBundle", "big.vbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The old file has 5000 bytes and the new one 5. Writing over it without cutting it off
        // would leave 4995 old characters behind the new text.
        File.WriteAllText(target, new string('x', 5000));
        File.WriteAllText(_rig.ListFile, UpdateRig.Line("AssetBundle/big.vbundle", new string('x', 5000)));
        _rig.Publish([("AssetBundle/big.vbundle", "short")]);

        Assert.Equal("", _rig.HotUpdate(_rig.Reply(), out _));

        Assert.Equal("short", File.ReadAllText(target));
    }

    [Fact]
    public void On_mobile_data_the_player_is_asked_and_declining_is_user_cancel()
    {
        // Carrier data makes the manager ask before it downloads anything; the other tests that
        // leave the rig's reachability alone see no such prompt.
        _rig.Backend.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _rig.Publish([("AssetBundle/a.vbundle", "aaaa"), ("AssetBundle/b.vbundle", "bbbbbb")]);
        string? outcome = null;

        // The rig's HotUpdate accepts only an AlertOk and presses its button, so a test that meets
        // the yes/no prompt has to call the manager itself.
        HotUpdateManager.Instance.HotUpdate(_rig.Reply("1.2.3"), e => outcome = e);
        var prompt = Assert.IsType<VexaLib.Framework.UI.AlertYesNo>(_rig.WaitForAlert());

        // The size is the sum over the files to fetch: 4 bytes of "aaaa" and 6 of "bbbbbb" give
        // 10B.
        Assert.Equal("发现新版本: 1.2.3\n更新包数量: 2\n更新包大小: 10B", prompt.AlertText!.Content);
        Assert.Equal(TextAnchor.MiddleLeft, prompt.AlertText.Alignment);
        Assert.Equal(["更新", "退出"], new[] { "Yes", "No" }.Select(b => prompt.Transform.Find("Bg/" + b + "/Label")!.GameObject.GetComponent<Text>()!.Content));
        _rig.Press(prompt, "No");
        Assert.Equal(HotUpdateManager.UserCancel, outcome);
        // Only the list was requested, so no file is fetched before the player has agreed.
        Assert.Equal(["_files.txt"], _rig.FileRequests);
    }

    [Fact]
    public void On_mobile_data_accepting_the_prompt_downloads()
    {
        // NotReachable leads to the same prompt as carrier data, and accepting it starts the
        // download all the same.
        _rig.Backend.Reachability = NetworkReachability.NotReachable;
        _rig.Publish([("AssetBundle/a.vbundle", "aaaa")]);
        string? outcome = null;

        HotUpdateManager.Instance.HotUpdate(_rig.Reply(), e => outcome = e);
        _rig.Press(_rig.WaitForAlert(), "Yes");
        // WaitForAlert returns whatever single alert is up, so this relies on the prompt being
        // gone after the frame that Press steps.
        var done = _rig.WaitForAlert();
        _rig.Press(done, "Button");

        Assert.Equal("", outcome);
        Assert.Equal("aaaa", File.ReadAllText(Path.Combine(_rig.Persistent, "AssetBundle", "a.vbundle")));
    }

    /// <summary>
    /// A fails in both passes, while B and C fail once and succeed on the second, so one update
    /// shows the retry, the failure text and a partly extended list.
    /// </summary>
    [Fact]
    public void Files_failing_in_both_passes_end_in_the_latest_failure_and_the_list_records_what_succeeded()
    {
        var old = UpdateRig.Line("AssetBundle/kept.vbundle", "kept");
        File.WriteAllText(_rig.ListFile, old);
        _rig.Publish([("AssetBundle/kept.vbundle", "kept"), ("AssetBundle/A.vbundle", "A"), ("AssetBundle/B.vbundle", "B"), ("AssetBundle/C.vbundle", "C")]);
        var a = _rig.Server.HotSetUrl + "/AssetBundle/A.vbundle";
        // Without Times the fault stays in force for both passes; the two faults below are used up
        // after one request each.
        _rig.Server.SetFault(a, new HttpFaultRule(HttpFault.ServerError) { Text = "A is broken" });
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/B.vbundle", new HttpFaultRule(HttpFault.NotFound) { Times = 1 });
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/C.vbundle", new HttpFaultRule(HttpFault.WrongMd5) { Times = 1 });

        var outcome = _rig.HotUpdate(_rig.Reply(), out var alert);

        // Only A is left failing, so the text names its URL and carries the body the server sent
        // as the error. The space at the end belongs to the text.
        var expected = HotUpdateManager.FilesFailed + "download patch[0] fail\n url = " + a + "\n http error = A is broken ";
        Assert.Equal(expected, outcome);
        Assert.Equal("更新失败: " + expected, alert);
        // The second pass starts after the whole first pass and goes through the failed files in
        // the same order, rather than retrying each file at once.
        Assert.Equal(["_files.txt", "AssetBundle/A.vbundle", "AssetBundle/B.vbundle", "AssetBundle/C.vbundle", "AssetBundle/A.vbundle", "AssetBundle/B.vbundle", "AssetBundle/C.vbundle"], _rig.FileRequests);
        // The entry for kept stays in front, B and C follow it, and A gets no line, so a later
        // update would still see it as missing.
        Assert.Equal(old + UpdateRig.Line("AssetBundle/B.vbundle", "B") + UpdateRig.Line("AssetBundle/C.vbundle", "C"), File.ReadAllText(_rig.ListFile));
        Assert.False(File.Exists(Path.Combine(_rig.Persistent, "AssetBundle", "A.vbundle")));
    }

    [Fact]
    public void Files_arriving_faster_than_they_are_written_are_listed_together_and_a_file_that_cannot_be_moved_fails_alone()
    {
        // A large first file keeps the writing busy while the small ones arrive.
        var files = Enumerable.Range(0, 40).Select(i => ("AssetBundle/f" + i + ".vbundle", i == 0 ? new string('x', 3 << 20) : "body " + i)).ToList();
        // The first body is 3 << 20 = 3145728 characters long and the other 39 are a few bytes
        // each, so they can pile up behind its write.
        _rig.Publish(files);
        // A directory where file 17 goes: its move fails, in whatever group the writing takes it.
        var blocked = Path.Combine(_rig.Persistent, "AssetBundle", "f17.vbundle");
        Directory.CreateDirectory(blocked);
        var lists = new HashSet<string>();

        var outcome = _rig.HotUpdate(_rig.Reply(), out _, onFrame: () =>
        {
            // The set keeps each distinct list text seen, to be checked after the run, when
            // reading the files cannot slow the update down.
            if (File.Exists(_rig.ListFile)) lists.Add(File.ReadAllText(_rig.ListFile));
        });

        Assert.StartsWith(HotUpdateManager.FilesFailed, outcome);
        Assert.Contains(blocked, outcome);
        var written = files.Where(f => f.Item1 != "AssetBundle/f17.vbundle").ToList();
        // The list has 39 lines: f18 directly follows f16, so one failed move neither drops its
        // neighbours nor changes their order.
        Assert.Equal(string.Concat(written.Select(f => UpdateRig.Line(f.Item1, f.Item2))), File.ReadAllText(_rig.ListFile));
        // Every list seen names only files complete on disk, in the order they completed.
        foreach (var text in lists)
        {
            var listed = HotfixMetaInfo.ToList(text).Select(e => e.Path).ToList();
            // A list with n entries must equal the first n written files, which rules out gaps and
            // swaps at every state seen.
            Assert.Equal(written.Select(f => f.Item1).Take(listed.Count), listed);
            foreach (var path in listed) Assert.Equal(UpdateRig.Md5(File.ReadAllBytes(Path.Combine(_rig.Persistent, path))), HotfixMetaInfo.ToDictionary(text)[path].Md5);
        }
    }

    /// <summary>
    /// Each fault comes with the start of its error text. The Connection cases give only the first
    /// word because the check is a StartsWith; NotFound has no error text, which leaves two spaces.
    /// </summary>
    public static TheoryData<HttpFault, string> FileFaults => new()
    {
        { HttpFault.ServerError, "http error = internal server error " },
        { HttpFault.NotFound, "http error =  " },
        { HttpFault.WrongMd5, "http error = incomplete " },
        { HttpFault.TruncatedBody, "http error = Connection" },
        { HttpFault.ResetConnection, "http error = Connection" },
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void Each_fault_of_a_file_ends_in_its_failure_text_and_nothing_is_written(HttpFault fault, string expected)
    {
        _rig.Publish([("AssetBundle/a.vbundle", new string('a', 4096))]);
        // The fault has no Times, so both passes meet it, which is why the file appears twice
        // among the requests below.
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/a.vbundle", new HttpFaultRule(fault));

        var outcome = _rig.HotUpdate(_rig.Reply(), out _);

        Assert.StartsWith(HotUpdateManager.FilesFailed + "download patch[0] fail\n url = " + _rig.Server.HotSetUrl + "/AssetBundle/a.vbundle\n " + expected, outcome);
        Assert.Equal(["_files.txt", "AssetBundle/a.vbundle", "AssetBundle/a.vbundle"], _rig.FileRequests);
        Assert.False(File.Exists(Path.Combine(_rig.Persistent, "AssetBundle", "a.vbundle")));
        // Only the preferences file may exist afterwards: no list, no partial body and no
        // temporary file.
        Assert.DoesNotContain(Directory.EnumerateFiles(_rig.Persistent, "*", SearchOption.AllDirectories), f => !f.EndsWith("prefs.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a file, the list gets one attempt: any fault ends the update with ListError, without
    /// a second request and without an alert.
    /// </summary>
    [Theory]
    [InlineData(HttpFault.ServerError)]
    [InlineData(HttpFault.NotFound)]
    [InlineData(HttpFault.TruncatedBody)]
    [InlineData(HttpFault.WrongMd5)]
    [InlineData(HttpFault.ResetConnection)]
    public void A_list_that_cannot_be_fetched_is_download_error(HttpFault fault)
    {
        _rig.Publish([("AssetBundle/a.vbundle", "a")]);
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/_files.txt", new HttpFaultRule(fault));

        Assert.Equal(HotUpdateManager.ListError, _rig.HotUpdate(_rig.Reply(), out var alert));

        Assert.Null(alert);
        Assert.Equal(["_files.txt"], _rig.FileRequests);
    }

    /// <summary>
    /// The slow file arrives in three pieces of 1000 bytes. The other gets no answer, so only
    /// stepped time can end its two attempts.
    /// </summary>
    [Fact]
    public void A_slow_body_arrives_whole_and_a_server_that_never_answers_is_given_up_after_its_stall_time()
    {
        _rig.Publish([("AssetBundle/slow.vbundle", new string('s', 3000)), ("AssetBundle/never.vbundle", "n")]);
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/slow.vbundle", new HttpFaultRule(HttpFault.SlowBody) { PieceSize = 1000, Delay = TimeSpan.FromMilliseconds(20) });
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/never.vbundle", new HttpFaultRule(HttpFault.NoAnswer));
        string? outcome = null;

        HotUpdateManager.Instance.HotUpdate(_rig.Reply(), e => outcome = e);
        // Until steps frames of no duration, so waiting here does not use up any of the stall
        // time.
        _rig.Until(() => _rig.FileRequests.Contains("AssetBundle/never.vbundle"), "the request that gets no answer");
        // Real time is stepped: just short of the stall time nothing gives up, at it the download does.
        _rig.Host.Step(Downloader.StallSeconds - 0.5f);
        _rig.Host.Step(0);
        Assert.Single(_rig.FileRequests, "AssetBundle/never.vbundle");
        _rig.Host.Step(1);
        _rig.Until(() => _rig.FileRequests.Count(p => p == "AssetBundle/never.vbundle") == 2, "the retry");
        // The second pass asks for the file again and has to run into the stall time too before
        // the update ends with its alert.
        _rig.Host.Step(Downloader.StallSeconds);
        var alert = _rig.WaitForAlert();
        _rig.Press(alert, "Button");

        Assert.Equal(new string('s', 3000), File.ReadAllText(Path.Combine(_rig.Persistent, "AssetBundle", "slow.vbundle")));
        Assert.EndsWith("http error = " + Downloader.StallError + " ", outcome);
    }

    /// <summary>
    /// The cases cover a parent step at the start and in the middle, a doubled leading slash,
    /// backslashes as separators, and an entry with no file name.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("AssetBundle/../../outside.txt")]
    [InlineData("//tmp/outside.txt")]
    [InlineData("AssetBundle\\..\\..\\outside.txt")]
    [InlineData("AssetBundle/")]
    public void A_list_naming_a_path_outside_the_data_directory_is_refused_and_nothing_is_written(string hostile)
    {
        // The refused entry goes in through listText alone; as a published file it would make
        // Publish itself write to that path.
        _rig.Publish([("AssetBundle/good.vbundle", "good")],
            listText: UpdateRig.Line("AssetBundle/good.vbundle", "good") + hostile + "|" + UpdateRig.Md5("evil") + "|4\n");

        var outcome = _rig.HotUpdate(_rig.Reply(), out var alert);

        // Compares the text up to the first colon and the space after it, so the reason that
        // follows is left open. None of the entries contains a colon of its own.
        Assert.Equal("The file list entry \"" + hostile + "\" is refused: ", outcome[..(outcome.IndexOf(':') + 2)]);
        Assert.Null(alert);
        Assert.Equal(["_files.txt"], _rig.FileRequests);
        Assert.False(File.Exists(Path.Combine(_rig.Root, "outside.txt")));
        // The entry before the refused one is valid, yet nothing is fetched or listed: the list is
        // refused as a whole before the first download.
        Assert.False(File.Exists(_rig.ListFile));
    }

    [Fact]
    public void A_file_that_cannot_be_made_durable_at_the_end_fails_the_update_instead_of_its_success()
    {
        _rig.Publish([("AssetBundle/first.vbundle", "first"), ("AssetBundle/slow.vbundle", "slow body")]);
        // The slow second body, nine bytes in three pieces, keeps the update running long enough
        // for the callback to remove the first file.
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/AssetBundle/slow.vbundle", new HttpFaultRule(HttpFault.SlowBody) { PieceSize = 3, Delay = TimeSpan.FromMilliseconds(20) });
        var first = Path.Combine(_rig.Persistent, "AssetBundle", "first.vbundle");
        var gone = false;

        // The files are moved into place without a flush each; taking one away before the end leaves nothing to flush.
        var outcome = _rig.HotUpdate(_rig.Reply(), out var alert, onFrame: () =>
        {
            // Waits until the list names the file, which means it was moved into place, and acts
            // only once.
            if (gone || !File.Exists(_rig.ListFile) || !File.ReadAllText(_rig.ListFile).Contains("first.vbundle", StringComparison.Ordinal)) return;
            File.Delete(first);
            gone = true;
        });

        // Without this check a run in which the callback found no chance to delete the file could
        // be mistaken for a different failure.
        Assert.True(gone);
        Assert.StartsWith(HotUpdateManager.FilesFailed + "System.IO.FileNotFoundException", outcome);
        Assert.Contains(first, outcome);
        Assert.StartsWith("更新失败: " + HotUpdateManager.FilesFailed, alert);
    }

    [Fact]
    public void A_file_a_killed_update_already_wrote_is_taken_into_the_list_without_fetching_it_again()
    {
        // No client list exists, as if the update had stopped after writing the file but before
        // listing it. The file must be recognised by its content on disk.
        var list = _rig.Publish([("AssetBundle/done.vbundle", "done before"), ("AssetBundle/todo.vbundle", "still to do")]);
        var done = Path.Combine(_rig.Persistent, "AssetBundle", "done.vbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(done)!);
        File.WriteAllText(done, "done before");

        Assert.Equal("", _rig.HotUpdate(_rig.Reply(), out _));

        Assert.Equal(["_files.txt", "AssetBundle/todo.vbundle"], _rig.FileRequests);
        // The adopted file is listed along with the fetched one, in the server's order, so the
        // client's list equals the published text.
        Assert.Equal(list, File.ReadAllText(_rig.ListFile));
    }

    [Fact]
    public void A_malformed_server_list_raises_and_the_update_does_not_finish()
    {
        _rig.Publish([], listText: "AssetBundle/a.vbundle|" + UpdateRig.Md5("a") + "|one\n");
        string? outcome = null;
        var errors = new List<string>();
        // The parse error reaches neither the outcome callback nor an alert, so the engine log is
        // where the test can see it.
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            if (type == LogType.Exception) errors.Add(condition);
        };

        HotUpdateManager.Instance.HotUpdate(_rig.Reply(), e => outcome = e);
        _rig.Until(() => errors.Count > 0, "the error");

        Assert.Contains("the size \"one\" is not a decimal number", errors[0]);
        // Checked after the exception has been logged: the callback was not called, so a caller
        // waiting for the outcome gets none.
        Assert.Null(outcome);
    }

    /// <summary>
    /// Writes the list that comes with the package. The files it names are up to the caller, who
    /// can rely on the AssetBundle directory existing.
    /// </summary>
    private void Ship(string list)
    {
        Directory.CreateDirectory(Path.Combine(_rig.Shipped, "AssetBundle"));
        // Encoding.UTF8 puts a byte order mark in front of the text, so the first entry matches
        // only if the reader drops the mark.
        File.WriteAllText(Path.Combine(_rig.Shipped, "_files.txt"), list, Encoding.UTF8);
    }
}
