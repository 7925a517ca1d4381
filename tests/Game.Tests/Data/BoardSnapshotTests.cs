/*
 * Runs BoardSnapshot against FakeBoard, an in-memory host, and reads back the JSON it leaves at
 * SnapshotPath. Load tests seed that file with WriteSnapshot, then usually call StartScene, which
 * sets the guide step that picks the source and starts the snapshot. A start loads first and saves
 * afterwards, so both the fake's candies and the rewritten file can be checked. Save tests fill
 * the fake and call SaveFruitPositions directly. The file and UserData.inst are state outside the
 * fake, so both must be set before the load.
 */
using System.Numerics;
using Kestrany;

namespace Quillane.Game.Tests.Data;

public class BoardSnapshotTests : DataTestBase
{
    /// <summary>
    /// The two texts differ only in the rotations: null is in the record a first start creates, {}
    /// is what saving a board without candies writes. Comparing against them tells which write came
    /// last.
    /// </summary>
    private const string EmptyRecord = "{\"fruitPositions\":{},\"fruitRotations\":null}";
    private const string EmptyBoard = "{\"fruitPositions\":{},\"fruitRotations\":{}}";

    /// <summary>A board in miniature: candies with a save flag, a template list, a marker.</summary>
    private sealed class FakeBoard : IBoardSnapshotHost
    {
        /// <summary>
        /// A list, so two candies may share a name and their order is kept. The flag decides
        /// whether CollectSnapshotCandies hands the candy over.
        /// </summary>
        public readonly List<(SnapshotCandy candy, bool save)> Candies = new();
        /// <summary>
        /// Holds kind names such as "Mystery", not candy names such as "Mystery_1".
        /// </summary>
        public readonly HashSet<string> MissingTemplates = new();
        /// <summary>
        /// Stays null until SetTutorialMarker is called, so a load that skips the call fails an
        /// assertion for true and for false alike.
        /// </summary>
        public bool? MarkerShown;
        public string? FileWhenLoading;

        public void Add(string name, Vector3 pos, Quaternion rot, bool save = true)
            => Candies.Add((new SnapshotCandy(name, BoardSnapshot.KindNameOf(name), pos, rot), save));

        /// <summary>
        /// Appends without clearing the list. Enumerating a List directly creates no garbage, which
        /// matters because the allocation test measures this method along with the save.
        /// </summary>
        public void CollectSnapshotCandies(List<SnapshotCandy> into)
        {
            foreach (var (c, save) in Candies) if (save) into.Add(c);
        }

        /// <summary>
        /// False tells the snapshot that no candy was made. A placed candy is flagged for saving,
        /// so the save that ends a start writes it back to the file.
        /// </summary>
        public bool PlaceSnapshotCandy(in SnapshotCandy candy)
        {
            if (MissingTemplates.Contains(candy.KindName)) return false;
            Candies.Add((candy, true));
            return true;
        }

        /// <summary>
        /// Called during the load, before the closing save, so the text captured here is what the
        /// file held before that save replaced it. It is null if no file exists at that moment.
        /// </summary>
        public void SetTutorialMarker(bool shown)
        {
            MarkerShown = shown;
            FileWhenLoading = File.Exists(BoardSnapshot.SnapshotPath) ? File.ReadAllText(BoardSnapshot.SnapshotPath) : null;
        }

        public IEnumerable<string> Names => Candies.Select(c => c.candy.Name);
    }

    private static string SnapshotText => File.ReadAllText(BoardSnapshot.SnapshotPath);

    private static void WriteSnapshot(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BoardSnapshot.SnapshotPath)!);
        File.WriteAllText(BoardSnapshot.SnapshotPath, text);
    }

    /// <summary>
    /// The guide step goes in first because the load chooses its source from it. The file is left
    /// as it is, so a test that needs a saved board must write it before calling this.
    /// </summary>
    private static (FakeBoard board, BoardSnapshot snapshot) StartScene(int guideStep)
    {
        UserData.inst.GuidanceSteps = guideStep;
        var board = new FakeBoard();
        var snapshot = new BoardSnapshot(board);
        snapshot.CreateConfigFileIfNeeded();
        return (board, snapshot);
    }

    [Fact]
    public void The_first_start_ever_writes_the_empty_record_then_saves_the_laid_out_board()
    {
        // No file is written beforehand, so the start has to create one: null rotations while
        // loading, then {} after the empty board is saved.
        var (board, _) = StartScene(2);
        Assert.Equal(EmptyRecord, board.FileWhenLoading);
        Assert.Empty(board.Candies);
        Assert.Equal(EmptyBoard, SnapshotText);
        Assert.Equal(Path.Combine(TempDir, "Json", "fruit_positions.json"), BoardSnapshot.SnapshotPath);
    }

    [Fact]
    public void A_save_writes_members_in_order_with_candy_names_as_keys()
    {
        var board = new FakeBoard();
        // Numbers are expected in their shortest form, -2f as -2 and 0.6f as 0.6, and entries in
        // the order the board lists them.
        board.Add("SoftCandy3_7", new Vector3(1.5f, -2f, 0), new Quaternion(0, 0, 0.6f, 0.8f));
        board.Add("SoftCandy_2", new Vector3(-0.25f, -4f, 0), Quaternion.Identity);
        board.Add("SoftCandy5_1", new Vector3(0, 0, 0), Quaternion.Identity, save: false); // held: not saved
        new BoardSnapshot(board).SaveFruitPositions();
        Assert.Equal(
            "{\"fruitPositions\":{\"SoftCandy3_7\":{\"x\":1.5,\"y\":-2,\"z\":0},\"SoftCandy_2\":{\"x\":-0.25,\"y\":-4,\"z\":0}}," +
            "\"fruitRotations\":{\"SoftCandy3_7\":{\"x\":0,\"y\":0,\"z\":0.6,\"w\":0.8},\"SoftCandy_2\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}",
            SnapshotText);
    }

    [Fact]
    public void A_second_candy_of_the_same_name_replaces_the_first()
    {
        var board = new FakeBoard();
        // Names are the JSON keys, so these two candies share one entry, and the one collected
        // last, at (2, 2), gives both its position and its rotation.
        board.Add("SoftCandy1_1", new Vector3(1, 1, 0), Quaternion.Identity);
        board.Add("SoftCandy1_1", new Vector3(2, 2, 0), Quaternion.Identity);
        new BoardSnapshot(board).SaveFruitPositions();
        Assert.Equal("{\"fruitPositions\":{\"SoftCandy1_1\":{\"x\":2,\"y\":2,\"z\":0}},\"fruitRotations\":{\"SoftCandy1_1\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}", SnapshotText);
    }

    [Fact]
    public void A_save_writes_the_text_of_the_record_and_makes_no_garbage_once_warm()
    {
        var board = new FakeBoard();
        // The candies cover awkward text: a rounded fraction, an empty name, a name outside ASCII,
        // tiny and huge numbers, negative zero, a repeated name, a quote that needs escaping and
        // the float extremes.
        board.Add("SoftCandy2_3", new Vector3(0.1f, -3.3333333f, 0), new Quaternion(0, 0, -0.2588190f, 0.9659258f));
        board.Add("", new Vector3(9, 9, 9), Quaternion.Identity);
        board.Add("软糖_1", new Vector3(1e-8f, 2.5e7f, -0f), Quaternion.Identity);
        board.Add("SoftCandy2_3", new Vector3(-1.75f, 0.5f, 0), Quaternion.Identity);
        board.Add("SoftCandy\"9_1", new Vector3(float.MaxValue, float.Epsilon, 1), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f));
        var snapshot = new BoardSnapshot(board);
        snapshot.SaveFruitPositions();
        // What the JSON setup writes for the record the save stands for.
        var record = new FruitPositionConfig { fruitPositions = new(), fruitRotations = new() };
        foreach (var (c, _) in board.Candies)
        {
            // The save leaves out a candy without a name, so the expected record must do the same.
            // The indexer below overwrites on a repeated name, which also matches the save.
            if (c.Name == "") continue;
            record.fruitPositions[c.Name] = new CustomVector3(c.LocalPosition);
            record.fruitRotations[c.Name] = new CustomQuaternion(c.LocalRotation);
        }
        Assert.Equal(JsonLenient.Serialize(record), SnapshotText);
        // Five candies, less the nameless one and less one of the two called SoftCandy2_3, make 3.
        Assert.Equal(3, snapshot.LastSavedCount);

        // The first two rounds let buffers grow and code get compiled; only the third is asserted.
        // Bytes that LibraryAllocations counts are subtracted, so the zero applies to what
        // remains.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), library = Quillane.Engine.Diagnostics.LibraryAllocations.Bytes;
            for (int i = 0; i < 10; i++) snapshot.SaveFruitPositions();
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (Quillane.Engine.Diagnostics.LibraryAllocations.Bytes - library);
            if (round == 2) Assert.Equal(0, ours);
        }
    }

    [Theory]
    [InlineData(0, BoardSnapshot.configFilePathNew, true)]
    [InlineData(1, BoardSnapshot.configFilePathNew, true)]
    [InlineData(4, BoardSnapshot.configFilePathNewV2, false)]
    public void Tutorial_guide_steps_lay_out_a_tutorial_board_and_copy_it_into_the_snapshot(int step, string resource, bool marker)
    {
        // A saved board is present beforehand, so the matching keys below show that these steps
        // pass over it and that the closing save replaces it with the tutorial board.
        WriteSnapshot("{\"fruitPositions\":{\"SoftCandy9_1\":{\"x\":0,\"y\":0,\"z\":0}},\"fruitRotations\":null}");
        var (board, _) = StartScene(step);
        var tutorial = JsonLenient.Deserialize<FruitPositionConfig>(Quillane.Engine.Content.Resources.Load<Quillane.Engine.Content.TextAsset>(resource)!.text)!;
        // Compares order as well as content: candies must be placed in the order the resource
        // lists them.
        Assert.Equal(tutorial.fruitPositions!.Keys, board.Names);
        Assert.True(board.Candies.Count >= 3);
        Assert.Equal(marker, board.MarkerShown);
        Assert.Equal(tutorial.fruitPositions.Keys, JsonLenient.Deserialize<FruitPositionConfig>(SnapshotText)!.fruitPositions!.Keys);
    }

    [Fact]
    public void The_tutorial_boards_stay_inside_the_container_and_hold_no_touching_twins()
    {
        foreach (var resource in new[] { BoardSnapshot.configFilePathNew, BoardSnapshot.configFilePathNewV2 })
        {
            var config = JsonLenient.Deserialize<FruitPositionConfig>(Quillane.Engine.Content.Resources.Load<Quillane.Engine.Content.TextAsset>(resource)!.text)!;
            foreach (var (name, p) in config.fruitPositions!)
            {
                // The accepted area is 5.4 wide and centred on x = 0, with y running from 0 down
                // to -4.3.
                Assert.InRange(p.x, -2.7f, 2.7f);
                Assert.InRange(p.y, -4.3f, 0f);
                Assert.True(config.fruitRotations!.ContainsKey(name));
            }
            // The kind is the name without its number, so SoftCandy3_1 and SoftCandy3_7 would be
            // twins. Requiring distinct kinds is stricter than checking for contact and needs no
            // candy sizes.
            var kinds = config.fruitPositions.Keys.Select(BoardSnapshot.KindNameOf).ToList();
            Assert.Equal(kinds.Count, kinds.Distinct().Count()); // twins would merge the moment the board is laid out
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(9)]
    public void Later_guide_steps_restore_the_saved_board(int step)
    {
        WriteSnapshot("{\"fruitPositions\":{\"SoftCandy4_3\":{\"x\":0.5,\"y\":-3,\"z\":0}},\"fruitRotations\":{\"SoftCandy4_3\":{\"x\":0,\"y\":0,\"z\":0.6,\"w\":0.8}}}");
        var (board, _) = StartScene(step);
        var c = Assert.Single(board.Candies).candy;
        Assert.Equal(("SoftCandy4_3", "SoftCandy4", new Vector3(0.5f, -3, 0)), (c.Name, c.KindName, c.LocalPosition));
        // (0, 0, 0.6, 0.8) has length 1, as 0.36 + 0.64 = 1, so normalising it would leave it
        // unchanged; five decimals allow for rounding.
        Assert.Equal(0.6f, c.LocalRotation.Z, 5);
        Assert.False(board.MarkerShown);
    }

    [Fact]
    public void Game_over_empties_the_file_and_the_next_start_is_an_empty_board()
    {
        var board = new FakeBoard();
        board.Add("SoftCandy2_1", Vector3.Zero, Quaternion.Identity);
        var snapshot = new BoardSnapshot(board);
        snapshot.SaveFruitPositions();
        snapshot.ClearFruitPositions();
        // Clearing keeps the file but leaves no text in it. The next start must take that as a
        // board without candies and save the usual empty form over it.
        Assert.Equal("", SnapshotText);
        var (next, _) = StartScene(3);
        Assert.Empty(next.Candies);
        Assert.Equal(EmptyBoard, SnapshotText);
    }

    [Fact]
    public void Quitting_in_the_middle_of_a_grow_restores_the_board_saved_before_that_merge()
    {
        // Two twins resting together, saved after the previous merge; then they merge and the process dies mid-grow,
        // leaving a half-written temporary file behind.
        var board = new FakeBoard();
        board.Add("SoftCandy2_4", new Vector3(-1, -3.5f, 0), Quaternion.Identity);
        board.Add("SoftCandy2_5", new Vector3(0, -3.5f, 0), Quaternion.Identity);
        new BoardSnapshot(board).SaveFruitPositions();
        board.Add("SoftCandy3_1", new Vector3(-0.5f, -3.4f, 0), Quaternion.Identity); // growing, never saved
        // Only the finished file may count on restart. The cut-off text next to it must neither be
        // loaded nor stop the load.
        File.WriteAllText(BoardSnapshot.SnapshotPath + ".tmp", "{\"fruitPositions\":{\"Soft");

        var (restarted, _) = StartScene(5);
        Assert.Equal(new[] { "SoftCandy2_4", "SoftCandy2_5" }, restarted.Names);
    }

    /// <summary>
    /// The texts fail in different ways: cut off midway, an array in place of an object, a null
    /// that is valid JSON but yields no record, and a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"fruitPositions\":{\"SoftCandy1_1\":{\"x\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"fruitPositions\":{\"SoftCandy1_1\":{\"x\":\"left\",\"y\":0,\"z\":0}}}")]
    public void An_unparsable_snapshot_restores_an_empty_board_and_is_kept_aside(string text)
    {
        WriteSnapshot(text);
        var (board, _) = StartScene(2);
        Assert.Empty(board.Candies);
        // Exactly one copy must exist, with the unreadable text intact, because the closing save
        // overwrites the file under its normal name.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(TempDir, "Json"), "fruit_positions.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(EmptyBoard, SnapshotText);
        Assert.True(LoggedContaining("cannot be parsed"));
    }

    /// <summary>
    /// Three ways to lack a rotation: no map at all, a map without this candy, and a quaternion of
    /// length 0, which describes no rotation and cannot be normalised. The position is kept in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"SoftCandy1_1\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}")]
    public void An_entry_without_a_usable_rotation_restores_unrotated(string rotations)
    {
        WriteSnapshot("{\"fruitPositions\":{\"SoftCandy1_1\":{\"x\":1,\"y\":2,\"z\":0}},\"fruitRotations\":" + rotations + "}");
        var (board, _) = StartScene(2);
        Assert.Equal(Quaternion.Identity, Assert.Single(board.Candies).candy.LocalRotation);
    }

    /// <summary>
    /// A float ends near 3.4e38, so each value is too large for one, with one case per axis. The
    /// second is also quoted, so a number given as text has to meet the same limit.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":0,\"y\":1e39,\"z\":0}")]
    [InlineData("{\"x\":\"-1e300\",\"y\":0,\"z\":0}")]
    [InlineData("{\"x\":0,\"y\":0,\"z\":-5e38}")]
    public void An_entry_placed_out_of_any_number_range_is_skipped_and_the_board_still_saves(string place)
    {
        WriteSnapshot("{\"fruitPositions\":{\"SoftCandy4_1\":" + place + ",\"SoftCandy1_2\":{\"x\":1,\"y\":-4,\"z\":0}},\"fruitRotations\":null}");
        var (board, _) = StartScene(2);
        Assert.Equal(new[] { "SoftCandy1_2" }, board.Names);
        Assert.True(LoggedContaining("SoftCandy4_1"));
        // The save after the load must hold only the good entry; an infinite coordinate carried
        // onto the board would otherwise reach the writer.
        Assert.Equal(new[] { "SoftCandy1_2" }, JsonLenient.Deserialize<FruitPositionConfig>(SnapshotText)!.fruitPositions!.Keys);
    }

    [Fact]
    public void A_snapshot_of_more_candies_than_a_board_holds_lays_out_a_full_board_and_skips_the_rest()
    {
        var entries = string.Join(",", Enumerable.Range(1, 1000).Select(i => $"\"SoftCandy_{i}\":{{\"x\":0,\"y\":-4,\"z\":0}}"));
        WriteSnapshot("{\"fruitPositions\":{" + entries + "},\"fruitRotations\":null}");
        var (board, _) = StartScene(2);
        // 1000 entries less the 872 reported as skipped leave 128, so both assertions hold only
        // while MostCandies is 128. Changing that limit means changing the number in the log
        // check.
        Assert.Equal(FruitManager.MostCandies, board.Candies.Count);
        Assert.True(LoggedContaining("872 candies beyond"));
    }

    [Fact]
    public void A_candy_at_a_place_that_is_no_number_is_left_out_of_the_save_and_the_rest_is_written()
    {
        var board = new FakeBoard();
        // One candy has a bad position and the next a bad rotation. Either is enough to drop the
        // whole candy, so no entry is written with only half its data.
        board.Add("SoftCandy3_7", new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        board.Add("SoftCandy2_1", new Vector3(1, -4, 0), new Quaternion(float.PositiveInfinity, 0, 0, 1));
        board.Add("SoftCandy_2", new Vector3(-0.25f, -4f, 0), Quaternion.Identity);
        new BoardSnapshot(board).SaveFruitPositions();
        Assert.Equal(new[] { "SoftCandy_2" }, JsonLenient.Deserialize<FruitPositionConfig>(SnapshotText)!.fruitPositions!.Keys);
    }

    [Fact]
    public void Entries_without_a_template_are_skipped_and_the_rest_load()
    {
        WriteSnapshot("{\"fruitPositions\":{\"Mystery_1\":{\"x\":0,\"y\":0,\"z\":0},\"SoftCandy1_2\":{\"x\":1,\"y\":0,\"z\":0}},\"fruitRotations\":null}");
        // StartScene is not used here because the missing template has to be registered before the
        // load begins.
        UserData.inst.GuidanceSteps = 2;
        var board = new FakeBoard();
        board.MissingTemplates.Add("Mystery");
        new BoardSnapshot(board).CreateConfigFileIfNeeded();
        Assert.Equal(new[] { "SoftCandy1_2" }, board.Names);
    }

    [Fact]
    public void New_candies_never_take_the_name_of_a_restored_one()
    {
        // SoftCandy3 appears with 7 before 2, so the remembered number must be the highest seen,
        // not the last one read.
        WriteSnapshot("{\"fruitPositions\":{\"SoftCandy3_7\":{\"x\":0,\"y\":0,\"z\":0},\"SoftCandy3_2\":{\"x\":1,\"y\":0,\"z\":0},\"SoftCandy_4\":{\"x\":2,\"y\":0,\"z\":0}},\"fruitRotations\":null}");
        var (board, snapshot) = StartScene(2);
        // The number is the count plus the highest restored one for that kind: 1 + 7 = 8 here, 1 +
        // 4 = 5 for SoftCandy, and 1 + 0 = 1 for SoftCandy5, which was not restored.
        Assert.Equal("SoftCandy3_8", snapshot.MakeCandyName("SoftCandy3", 1));
        Assert.Equal("SoftCandy_5", snapshot.MakeCandyName("SoftCandy", 1));
        Assert.Equal("SoftCandy5_1", snapshot.MakeCandyName("SoftCandy5", 1));

        // Every name the counters hand out from here on is new, so a save keeps every candy.
        for (int count = 1; count <= 10; count++) board.Add(snapshot.MakeCandyName("SoftCandy3", count), Vector3.One, Quaternion.Identity);
        snapshot.SaveFruitPositions();
        // Three restored candies plus SoftCandy3_8 to SoftCandy3_17 make 13; a repeated name would
        // merge two entries and lower the count.
        Assert.Equal(13, JsonLenient.Deserialize<FruitPositionConfig>(SnapshotText)!.fruitPositions!.Count);

        // A board reset lays out other candies; numbers keep rising.
        Assert.Equal(7, snapshot.RestoredNameFloor("SoftCandy3"));
        UserData.inst.GuidanceSteps = 4;
        board.Candies.Clear();
        // The same snapshot object loads again, now from the second tutorial board. The 7
        // remembered from the first load must survive, so count 11 gives 18.
        snapshot.LoadFruitPositions();
        Assert.True(string.CompareOrdinal(snapshot.MakeCandyName("SoftCandy3", 11), "SoftCandy3_18") == 0);
    }

    /// <summary>
    /// SourceFor depends on the step alone, so the choice is checked without a board or a file.
    /// Steps 0, 1 and 4 have tutorial boards; the others listed use the saved one.
    /// </summary>
    [Theory]
    [InlineData(0, SnapshotSource.FirstTutorialBoard)]
    [InlineData(1, SnapshotSource.FirstTutorialBoard)]
    [InlineData(2, SnapshotSource.SavedBoard)]
    [InlineData(3, SnapshotSource.SavedBoard)]
    [InlineData(4, SnapshotSource.SecondTutorialBoard)]
    [InlineData(5, SnapshotSource.SavedBoard)]
    public void Guide_step_selects_the_source(int step, SnapshotSource source) => Assert.Equal(source, BoardSnapshot.SourceFor(step));
}
