using Quillane.Engine.Storage;
using WebData;

namespace Quillane.Game.Tests.Net;

/// <summary>
/// Two players on one device, against the real game server: each is paid their own merge cash and goes on from their
/// own progress, whoever logged in here before.
/// </summary>
public class DeviceOwnerTests : NetTestBase
{
    public DeviceOwnerTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private int _logins;

    /// <summary>The game's WeChat login, and every read it starts answered.</summary>
    private string LogInWithWeChat(string openId)
    {
        // One code per second and identity: each login a second later by the code's stamp.
        Web.WxLogin(Quillane.Game.Native.WeChatAccounts.MakeCode(openId, StampNow.ToUnixTimeSeconds() + _logins++, Settings.Get(Settings.DevelopmentLoginSecret)));
        Assert.False(DeviceOwner.Confirmed);
        StepUntil(() => DeviceOwner.Confirmed && Web.RequestsInFlight == 0);
        Assert.Equal(UserData.inst.UserUniqueID, DeviceOwner.Id);
        return DeviceOwner.Id;
    }

    /// <summary>What the user screen's exit does to the login and the server facade.</summary>
    private void LogOut()
    {
        var web = Web;
        Preferences.SetString(WebRequest.TokenKey, "");
        DeviceOwner.PlayerUnknown();
        WebDataManager.CloseAll();
        StepUntil(() => !web);
    }

    /// <summary>Merge cash the server paid to <paramref name="userId"/>, in coins.</summary>
    private long PaidTo(string userId)
    {
        using var db = ServerDatabase.OpenReadOnly(Path.Combine(TempDir, "quillane.db"));
        return db.Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'clear' AND user_id = $u",
            ("$u", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static UserData U => UserData.inst;
    private static string Pref(string key) => Preferences.GetString(key);

    [Fact]
    public void A_second_player_gets_neither_the_first_ones_cash_nor_progress_and_the_first_gets_both_back()
    {
        string ann = LogInWithWeChat("wx-switch-ann");
        // Ann plays past the server's copy of her (no upload since), and leaves cash the server has not paid.
        Preferences.SetInt(LocalDataManager.Keys.SaveUserContent1Num, 0);
        (U.SingleSyntheticReward, U.UserSynthesisNum, U.CurLevel, U.GuidanceSteps) = (12, 12, 4, 5);
        U.SaveUserContent1();
        LogOut();
        // Kept while the server could not be reached: one claim as an older build stored it, and merges below a claim.
        Preferences.SetString(ClearRewardClaims.Key, "0.5:ann-claim-0001");
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.ClearReward, 0.3f);
        ClearRewardClaims.Forget();

        string ben = LogInWithWeChat("wx-switch-ben");
        Assert.NotEqual(ann, ben);
        Assert.Equal(0, PaidTo(ben));
        Assert.Equal(new[] { ("0.5", ann), ("0.3", ann) }, ClearRewardClaims.Pending.Select(c => (c.Amount, c.Owner)));
        Assert.Equal(0f, LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward));
        Assert.Equal((0m, 0d), (ClearRewardClaims.UnpaidMergeYuan, U.userCoinsNum));
        // Ben starts new; Ann's copy waits for her.
        Assert.Equal((0, 0, 0, 0), (U.SingleSyntheticReward, U.UserSynthesisNum, U.CurLevel, U.GuidanceSteps));
        Assert.Equal("", Pref(LocalDataManager.Keys.SaveUserContent1));
        Assert.Contains("\"singleSyntheticReward\":12", Pref(DeviceOwner.ProgressAsidePrefix + ann));

        // Ben's own cash and progress go up as his.
        U.SingleSyntheticReward = 3;
        Preferences.SetInt(LocalDataManager.Keys.SaveUserContent1Num, 1);
        U.SaveUserContent1();
        ClearRewardClaims.Claim(0.2m);
        StepUntil(() => ClearRewardClaims.Pending.Count == 2 && Web.RequestsInFlight == 0);
        Assert.Equal((2000L, 0L), (PaidTo(ben), PaidTo(ann)));
        LogOut();

        Assert.Equal(ann, LogInWithWeChat("wx-switch-ann"));
        StepUntil(() => ClearRewardClaims.Pending.Count == 0 && Web.RequestsInFlight == 0);
        Assert.Equal((2000L, 8000L), (PaidTo(ben), PaidTo(ann)));
        Assert.Equal(8000d, U.userCoinsNum);
        // Her device copy is ahead of the server's and wins again; Ben's waits aside.
        Assert.Equal((12, 4, 5), (U.SingleSyntheticReward, U.CurLevel, U.GuidanceSteps));
        Assert.Equal("", Pref(DeviceOwner.ProgressAsidePrefix + ann));
        Assert.Contains("\"singleSyntheticReward\":3", Pref(DeviceOwner.ProgressAsidePrefix + ben));

        // The same player again: nothing is moved.
        LogOut();
        Assert.Equal(ann, LogInWithWeChat("wx-switch-ann"));
        Assert.Equal(1, CountLogged(l => l.Contains(DeviceOwner.SwitchLog + ann + " ", StringComparison.Ordinal)));
        Assert.Equal(12, U.SingleSyntheticReward);
    }

    /// <summary>The candies of a board, as the snapshot reads and lays them out.</summary>
    private sealed class Board : Kestrany.IBoardSnapshotHost
    {
        public readonly List<string> Candies = new();
        public void CollectSnapshotCandies(List<Kestrany.SnapshotCandy> into)
        {
            foreach (var name in Candies) into.Add(new(name, Kestrany.BoardSnapshot.KindNameOf(name), new System.Numerics.Vector3(Candies.IndexOf(name), -4f, 0), System.Numerics.Quaternion.Identity));
        }
        public bool PlaceSnapshotCandy(in Kestrany.SnapshotCandy candy)
        {
            Candies.Add(candy.Name);
            return true;
        }
        public void SetTutorialMarker(bool shown) { }
    }

    /// <summary>The game scene opening: the board of the device's player laid out (past the guide's tutorial boards).</summary>
    private static (Board board, Kestrany.BoardSnapshot snapshot) OpenBoard()
    {
        U.GuidanceSteps = 5;
        var board = new Board();
        var snapshot = new Kestrany.BoardSnapshot(board);
        snapshot.CreateConfigFileIfNeeded();
        return (board, snapshot);
    }

    [Fact]
    public void Each_player_on_the_device_gets_their_own_board_and_best_score_back()
    {
        string ann = LogInWithWeChat("wx-board-ann");
        var (annBoard, annSnapshot) = OpenBoard();
        annBoard.Candies.AddRange(new[] { "SoftCandy3_1", "SoftCandy5_2" });
        annSnapshot.SaveFruitPositions();
        Preferences.SetInt(Kestrany.ScoreManager.BestKey, 860);
        LogOut();

        string ben = LogInWithWeChat("wx-board-ben");
        // Ann's board, still on screen when the device passed to Ben, no longer writes the snapshot.
        annSnapshot.SaveFruitPositions();
        annSnapshot.ClearFruitPositions();
        var (benBoard, benSnapshot) = OpenBoard();
        Assert.Empty(benBoard.Candies);
        Assert.Equal(0, Kestrany.ScoreManager.StoredBest);
        benBoard.Candies.Add("SoftCandy1_4");
        benSnapshot.SaveFruitPositions();
        Preferences.SetInt(Kestrany.ScoreManager.BestKey, 120);
        LogOut();

        Assert.Equal(ann, LogInWithWeChat("wx-board-ann"));
        Assert.Equal(new[] { "SoftCandy3_1", "SoftCandy5_2" }, OpenBoard().board.Candies);
        Assert.Equal(860, Kestrany.ScoreManager.StoredBest);
        LogOut();
        Assert.Equal(ben, LogInWithWeChat("wx-board-ben"));
        Assert.Equal(new[] { "SoftCandy1_4" }, OpenBoard().board.Candies);
        Assert.Equal(120, Kestrany.ScoreManager.StoredBest);

        // The same player again keeps the board where it is, in the file every earlier build used.
        LogOut();
        Assert.Equal(ben, LogInWithWeChat("wx-board-ben"));
        Assert.Contains("SoftCandy1_4", File.ReadAllText(Kestrany.BoardSnapshot.SnapshotPath));
        Assert.Equal(new[] { "SoftCandy1_4" }, OpenBoard().board.Candies);
        Assert.False(File.Exists(Kestrany.BoardSnapshot.AsidePath(ben)));
        Assert.True(File.Exists(Kestrany.BoardSnapshot.AsidePath(ann)));
    }

    [Fact]
    public void A_device_from_an_older_build_keeps_its_board_for_the_player_who_made_it()
    {
        // No owner stored yet; the board and the open id of the player who made it are there.
        var (board, snapshot) = OpenBoard();
        board.Candies.Add("SoftCandy7_9");
        snapshot.SaveFruitPositions();
        LogInWithWeChat("wx-board-old");
        snapshot.SaveFruitPositions();
        Assert.Equal(new[] { "SoftCandy7_9" }, OpenBoard().board.Candies);
    }

    [Theory]
    [InlineData("7\u0000x")]
    [InlineData("../../7")]
    [InlineData("7 7")]
    public void A_damaged_owner_id_is_read_as_an_older_builds_and_the_player_keeps_the_board(string damaged)
    {
        var (board, snapshot) = OpenBoard();
        board.Candies.Add("SoftCandy7_9");
        snapshot.SaveFruitPositions();
        Preferences.SetString(DeviceOwner.Key, damaged);
        Preferences.SetString(WebDataManager.UserOpenIDKey, "wx-damaged");
        var player = LogInWithWeChat("wx-damaged");
        Assert.Equal(player, Preferences.GetString(DeviceOwner.Key));
        Assert.True(LoggedContaining("owner id"));
        snapshot.SaveFruitPositions();
        Assert.Equal(new[] { "SoftCandy7_9" }, OpenBoard().board.Candies);
        Assert.Equal(new[] { "fruit_positions.json" }, Directory.GetFiles(Path.Combine(TempDir, "Json")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("0.4", "5", "0.4", "", "5")]                                  // an older build's amount: the owner's, named now
    [InlineData("0.4:kept-id-0001", "5", "0.4", "kept-id-0001", "5")]         // with an id, no owner: the owner's
    [InlineData("0.4:kept-id-0001:7", "5", "0.4", "kept-id-0001", "7")]       // another player's stays theirs
    [InlineData("0.4:kept-id-0001", "", "0.4", "kept-id-0001", "")]           // no owner known yet
    public void Stored_claims_of_each_format_belong_to_their_player(string stored, string deviceOwner, string amount, string id, string owner)
    {
        Preferences.SetString(DeviceOwner.Key, deviceOwner);
        Preferences.SetString(ClearRewardClaims.Key, stored);
        var c = Assert.Single(ClearRewardClaims.Pending);

        Assert.Equal((amount, owner), (c.Amount, c.Owner));
        if (id.Length > 0) Assert.Equal(id, c.Id);
        else Assert.Matches("^[0-9a-f]{32}$", c.Id);
        // Counted in the shown cash only for the device's player.
        Assert.Equal(owner == deviceOwner ? 0.4m : 0m, ClearRewardClaims.PendingYuan);
        ClearRewardClaims.Forget();
        Assert.Equal(c, Assert.Single(ClearRewardClaims.Pending));
    }
}
