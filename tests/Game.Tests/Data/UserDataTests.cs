/*
 * Tests the player record UserData, its progress document and the way that document is stored and
 * uploaded. BuildProgressDocument turns the record into JSON text and ReadProgressDocument reads
 * it back leniently. A save goes through SaveDataFun, or SaveUserContent1 which builds the
 * document first; it writes the preference store and, depending on two stored flags and the
 * UserContentUpload hooks, hands the document to an uploader. The tests install recording
 * uploaders there. The last test covers LocalDataManager, the typed store beneath it all.
 */
using Quillane.Engine.Storage;
using WebData;

namespace Quillane.Game.Tests.Data;

public class UserDataTests : DataTestBase
{
    /// <summary>
    /// The exact text expected, including member order and explicit nulls; adding, renaming or
    /// reordering a field in the document breaks the comparison.
    /// </summary>
    private const string FreshDocument = "{\"userSave\":{\"curLevel\":0,\"userLevel\":1,\"taskCollection\":[],\"withdrawalGearReceive\":[],\"turntablesNum\":0,\"turntableUsageCount\":0,\"turntableLevelNum\":null,\"indulgeStatus\":false,\"singleSyntheticReward\":0,\"multipleSyntheticReward\":0,\"SyntheticBigNum\":0,\"syntheticNum\":1,\"syntheticNumV2\":0,\"syntheticTaskNum\":1,\"guidanceSteps\":0,\"isGuidanceCash\":true,\"isGuidanceCashNum\":0,\"userSynthesisNum\":0,\"isFirstWithDraw\":true,\"userOldCurrentRatioId\":null,\"redemptionNum\":1}}";

    /// <summary>
    /// Records the uploads that arrive as strings and counts ratio requests.
    /// </summary>
    private sealed class RecordingUploader : IUserContentUploader
    {
        public readonly List<(int index, string content)> Uploads = new();
        public int RatioRequests;
        /// <summary>
        /// The answer given to the caller. False plays a request that could not be sent; the
        /// attempt is recorded all the same.
        /// </summary>
        public bool Accept = true;

        public bool SetUserContentInfo(int index, string content)
        {
            Uploads.Add((index, content));
            return Accept;
        }

        public void GetUserCurrentRatio() => RatioRequests++;
    }

    /// <summary>
    /// Plays the running game scene with a ratio refresh due. Leaving RatioRefresh unset is how the
    /// other tests stand outside that scene.
    /// </summary>
    private sealed class WantsRatio : IRatioRefreshSource
    {
        public bool RatioRefreshWanted => true;
    }

    [Fact]
    public void A_fresh_record_has_the_first_launch_defaults()
    {
        var u = UserData.inst;
        Assert.Equal(("游客", "保密", 1), (u.userName, u.userGender, u.UserLevel));
        Assert.Equal((1, 1, 1), (u.SyntheticNum, u.SyntheticTaskNum, u.RedemptionNum));
        Assert.True(u.IsGuidanceCash && u.IsFirstWithDraw);
        Assert.Equal((1f, 1f), (u.ShowRedRatio, u.ShowOldRedRatio));
        // The two ids differ on purpose in the check: one starts as null, the other as an empty
        // text.
        Assert.Null(u.UserOpenID);
        Assert.Equal("", u.UserUniqueID);
        Assert.Empty(u.SceneList);
        Assert.Same(UserData.inst, UserData.inst);
    }

    [Fact]
    public void The_progress_document_of_a_fresh_record_is_the_reference_text()
        => Assert.Equal(FreshDocument, UserData.inst.BuildProgressDocument());

    [Fact]
    public void The_document_carries_progress_and_leaves_unsourced_fields_empty()
    {
        var u = UserData.inst;
        u.CurLevel = 7;
        u.TaskCollection.AddRange(new[] { 1, 3 });
        u.WithdrawalGearReceive.Add("g1");
        u.AllBigSynthesisNum = 9;
        u.UserOldCurrentRatioId = "r-2";
        u.GuidanceSteps = 5;
        var text = u.BuildProgressDocument();
        Assert.Contains("\"curLevel\":7,", text);
        Assert.Contains("\"taskCollection\":[1,3],\"withdrawalGearReceive\":[\"g1\"],\"turntablesNum\":0", text);
        // AllBigSynthesisNum was set to 9 above, yet SyntheticBigNum stays 0: that field is not
        // fed from the record.
        Assert.Contains("\"SyntheticBigNum\":0,", text);
        Assert.Contains("\"guidanceSteps\":5,", text);
        Assert.Contains("\"userOldCurrentRatioId\":\"r-2\",", text);
    }

    /// <summary>
    /// The document writer must give the same text as the general serializer, which serves as the
    /// yardstick. The changes pile up on one record, and each checks a different risk: negative and
    /// longer numbers, characters that need escaping, then null lists and the longest int.
    /// </summary>
    [Fact]
    public void The_document_is_the_text_of_the_json_setup_and_an_unchanged_one_is_the_same_string()
    {
        var u = UserData.inst;
        var cases = new Action[]
        {
            () => { },
            () => { u.CurLevel = 12; u.TaskCollection.AddRange(new[] { 1, 30000, -2 }); u.IsFirstWithDraw = false; },
            () => { u.WithdrawalGearReceive.Add("提现 \"一\" <2>"); u.UserOldCurrentRatioId = "r/7\n"; u.SingleSyntheticReward = 1234567; },
            () => { u.UserOldCurrentRatioId = null; u.TaskCollection = null!; u.WithdrawalGearReceive = null!; u.RedemptionNum = int.MinValue; },
        };
        foreach (var change in cases)
        {
            change();
            var text = u.BuildProgressDocument();
            Assert.Equal(u.BuildProgressDocumentBySerializer(), text);
            // With nothing changed, the previous string itself must come back, not an equal copy.
            Assert.Same(text, u.BuildProgressDocument());
        }
        // The loop has already built this document, so the measured call is a pure repeat and must
        // allocate nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        u.BuildProgressDocument();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_document_reads_back_into_the_record()
    {
        var u = UserData.inst;
        u.CurLevel = 4;
        u.IsGuidanceCash = false;
        u.TaskCollection.Add(2);
        var save = UserData.ReadProgressDocument(u.BuildProgressDocument())!;
        Assert.Equal(4, save.curLevel);
        Assert.False(save.isGuidanceCash);
        Assert.Equal(new[] { 2 }, save.taskCollection);
        // Written as an explicit null, so it must come back as null and not as zero.
        Assert.Null(save.turntableLevelNum);
    }

    /// <summary>
    /// Member names match in any case, \"12\" and 3.0 are taken as whole numbers, 42 is taken as
    /// text, and the unknown member is skipped with its nested content.
    /// </summary>
    [Fact]
    public void Reading_is_case_insensitive_and_lenient()
    {
        const string text = "{\"USERSAVE\":{\"CurLevel\":\"12\",\"userlevel\":3.0,\"userOldCurrentRatioId\":42,\"isGuidanceCash\":false,\"unknown\":{\"a\":[1]},\"taskCollection\":[\"5\",6]}}";
        var save = UserData.ReadProgressDocument(text)!;
        Assert.Equal(12, save.curLevel);
        Assert.Equal(3, save.userLevel);
        Assert.Equal("42", save.userOldCurrentRatioId);
        Assert.False(save.isGuidanceCash);
        Assert.Equal(new[] { 5, 6 }, save.taskCollection);
        // A missing number reads as 0, although a fresh player record starts this one at 1; a
        // missing list reads as null, not as an empty list. Callers have to allow for both.
        Assert.Equal(0, save.redemptionNum);   // missing: the record's default
        Assert.Null(save.withdrawalGearReceive);
    }

    /// <summary>
    /// A number read into a text field keeps its written form, 0.012, and null in a number field
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("{\"qualifyNum\":\"7\",\"sceneId\":12,\"ratio\":0.012}", 7, "12", "0.012")]
    [InlineData("{\"QUALIFYNUM\":7,\"sceneid\":\"12\"}", 7, "12", null)]
    [InlineData("{\"qualifyNum\":null}", 0, null, null)]
    public void Answer_records_read_leniently(string json, int qualify, string? sceneId, string? ratio)
    {
        var s = JsonLenient.Deserialize<SceneList>(json)!;
        Assert.Equal((qualify, sceneId, ratio), (s.qualifyNum, s.sceneId, s.ratio));
    }

    /// <summary>
    /// One bad value spoils the whole document: 1.5 is not rounded to fit the int, and no partly
    /// filled record is returned.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"userSave\":{\"curLevel\":\"twelve\"}}")]
    [InlineData("{\"userSave\":{\"curLevel\":1.5}}")]
    [InlineData("")]
    public void An_unreadable_document_reads_as_nothing(string text) => Assert.Null(UserData.ReadProgressDocument(text));

    // The four cases of the upload state machine.
    [Fact]
    public void Pending_upload_without_a_ratio_answer_uploads_every_time_and_stays_pending()
    {
        var up = new RecordingUploader();
        UserContentUpload.Uploader = up;
        // SaveUserContent1Num at 1 marks an upload as pending. GetUserCurrentRatio is left unset,
        // so the mark must survive the upload and the next save uploads again.
        LocalDataManager.Instance.SaveData("SaveUserContent1Num", 1);
        UserData.inst.SaveDataFun("doc1");
        Assert.Equal(new[] { (1, "doc1") }, up.Uploads);
        Assert.Equal("doc1", Preferences.GetString("SaveUserContent1"));
        Assert.Equal(1, Preferences.GetInt("SaveUserContent1Num"));
        UserData.inst.SaveDataFun("doc2");
        Assert.Equal(2, up.Uploads.Count);
        Assert.True(LoggedContaining("上传判断"));
    }

    [Fact]
    public void Pending_upload_with_the_ratio_flag_uploads_once_and_clears()
    {
        var up = new RecordingUploader();
        UserContentUpload.Uploader = up;
        LocalDataManager.Instance.SaveData("SaveUserContent1Num", 1);
        // The ratio flag is what lets a successful upload clear the pending mark. The second save
        // then finds nothing pending and, with no game scene set, uploads nothing.
        LocalDataManager.Instance.SaveData("GetUserCurrentRatio", 1);
        UserData.inst.SaveDataFun("doc");
        Assert.Single(up.Uploads);
        Assert.Equal("doc", Preferences.GetString("SaveUserContent1"));
        Assert.Equal(0, Preferences.GetInt("SaveUserContent1Num"));
        UserData.inst.SaveDataFun("doc2");
        Assert.Single(up.Uploads);
    }

    /// <summary>
    /// With neither a pending mark nor a ratio source, the save touches just the local store and
    /// the uploader hears nothing.
    /// </summary>
    [Fact]
    public void No_pending_upload_outside_the_game_scene_only_stores()
    {
        var up = new RecordingUploader();
        UserContentUpload.Uploader = up;
        UserData.inst.SaveUserContent1();
        Assert.Empty(up.Uploads);
        Assert.Equal(0, up.RatioRequests);
        Assert.Equal(FreshDocument, Preferences.GetString("SaveUserContent1"));
        // flushed at once: a new store over the same file sees it
        Assert.Equal(FreshDocument, new PreferenceStore(Path.Combine(TempDir, "prefs.json")).GetString("SaveUserContent1"));
    }

    [Fact]
    public void Without_a_pending_upload_a_save_in_play_goes_to_the_servers_copy_once_and_a_largest_candy_asks_for_the_ratio()
    {
        var up = new RecordingUploader();
        UserContentUpload.Uploader = up;
        UserContentUpload.RatioRefresh = new WantsRatio();
        UserData.inst.SaveDataFun("doc");
        // The same document again: the server's copy is already up to date, so no second upload
        // follows, but the ratio is asked for on each save, giving 2 requests.
        UserData.inst.SaveDataFun("doc");
        Assert.Equal((1, "doc"), Assert.Single(up.Uploads));
        Assert.Equal(2, up.RatioRequests);
        Assert.True(LoggedContaining("userdata获取比率"));
        Assert.Equal(0, Preferences.GetInt("SaveUserContent1Num"));
    }

    /// <summary>Takes the document as characters, as the game's server client does, into a buffer of its own.</summary>
    private sealed class CharsUploader : IUserContentUploader
    {
        /// <summary>
        /// Fixed size, so that taking a document allocates nothing; one longer than 2048 characters
        /// would make the copy throw.
        /// </summary>
        private readonly char[] _last = new char[2048];
        private int _length;
        /// <summary>
        /// Uploads counts documents by either route, because the string route passes through
        /// FollowProgress; Texts counts the string route alone.
        /// </summary>
        public int Uploads, Texts;

        public string Last => new(_last, 0, _length);

        public bool SetUserContentInfo(int index, string content)
        {
            Texts++;
            return FollowProgress(content);
        }

        public bool FollowProgress(ReadOnlySpan<char> document)
        {
            Uploads++;
            // The characters are copied because a span is valid only during the call.
            document.CopyTo(_last);
            _length = document.Length;
            return true;
        }

        public void GetUserCurrentRatio() { }
    }

    [Fact]
    public void A_merges_save_with_an_upload_pending_uploads_and_stores_its_new_document_without_making_a_text()
    {
        var up = new CharsUploader();
        UserContentUpload.Uploader = up;
        var u = UserData.inst;
        LocalDataManager.Instance.SaveData("SaveUserContent1Num", 1);
        u.SaveUserContent1(); // warm-up: the store's buffer for the document, the file's first write
        // Paused before measuring and resumed after it, since captured strings would be counted as
        // allocations of the save.
        PauseLogCapture(); // the test's own capture keeps every line as a string; the game's log does not
        long ours = long.MaxValue;
        for (int merge = 0; merge < 3; merge++)
        {
            // Changing a counter makes each document new, so the unchanged-document shortcut
            // cannot hide an allocation.
            u.UserSynthesisNum += 1;
            // Both counters are read just before the save. The library's own allocations are
            // subtracted afterwards, leaving what the game code allocated on this thread.
            long all = GC.GetAllocatedBytesForCurrentThread(), library = Quillane.Engine.Diagnostics.LibraryAllocations.Bytes;
            u.SaveUserContent1();
            // The smallest of three runs is kept, so a one-off allocation in a single run does not
            // fail the test.
            ours = Math.Min(ours, GC.GetAllocatedBytesForCurrentThread() - all - (Quillane.Engine.Diagnostics.LibraryAllocations.Bytes - library));
        }
        ResumeLogCapture();

        // Each merge's document used to be made a text of its own to be uploaded and stored (~1 KB a merge).
        Assert.Equal(0, ours);
        // Four uploads are the warm-up and three merges; zero texts proves that each one arrived
        // as characters.
        Assert.Equal((4, 0), (up.Uploads, up.Texts));
        var document = u.BuildProgressDocument();
        Assert.Contains("\"userSynthesisNum\":3,", document);
        Assert.Equal(document, up.Last);
        // A new store over the same file shows that the last document reached the disk, not just
        // memory.
        Assert.Equal(document, new PreferenceStore(Path.Combine(TempDir, "prefs.json")).GetString("SaveUserContent1"));
        Assert.Equal(1, Preferences.GetInt("SaveUserContent1Num")); // no ratio answer is due: still pending
    }

    [Theory]
    [InlineData(false, true)]   // no server client yet
    [InlineData(true, false)]   // the request could not be sent
    public void A_pending_upload_that_was_not_sent_stays_pending(bool haveUploader, bool accept)
    {
        if (haveUploader) UserContentUpload.Uploader = new RecordingUploader { Accept = accept };
        LocalDataManager.Instance.SaveData("SaveUserContent1Num", 1);
        // The ratio flag would allow the mark to be cleared, so what keeps it at 1 here is the
        // failed upload alone. The document is still stored locally, ready for the next try.
        LocalDataManager.Instance.SaveData("GetUserCurrentRatio", 1);
        UserData.inst.SaveDataFun("doc");
        Assert.Equal("doc", Preferences.GetString("SaveUserContent1"));
        Assert.Equal(1, Preferences.GetInt("SaveUserContent1Num"));
    }

    [Fact]
    public void LocalDataManager_keeps_types_apart_and_rejects_others()
    {
        var m = LocalDataManager.Instance;
        Assert.Equal(0f, m.LoadData<float>("never"));
        Assert.Equal("", m.LoadData<string>("never"));
        Assert.Equal(0, m.LoadData<int>("never"));
        m.SaveData("k", 5);
        m.SaveData("k", 2.5f);
        m.SaveData("k", "s");
        // One key holds an int, a float and a string side by side; saving one type does not
        // overwrite another.
        Assert.Equal((5, 2.5f, "s"), (m.LoadData<int>("k"), m.LoadData<float>("k"), m.LoadData<string>("k")));

        m.SaveData("SaveUserContent1", "kept");
        // An unsupported type is logged and dropped, and must not disturb the text already under
        // that key.
        m.SaveData("SaveUserContent1", new UserSaveNetWork());
        Assert.Equal("kept", m.LoadData<string>("SaveUserContent1"));
        Assert.True(LoggedContaining("Unsupported data type: UserSaveNetWork"));
        // Loading an unsupported type gives the type's default and a log line, not an exception.
        Assert.Equal(0.0, m.LoadData<double>("k"));
        Assert.True(LoggedContaining("Unsupported data type: Double"));

        m.DeleteData("k");
        // Read through a new store, so the deletion must already be in the file.
        Assert.Equal(0, new PreferenceStore(Path.Combine(TempDir, "prefs.json")).GetInt("k"));
    }
}
