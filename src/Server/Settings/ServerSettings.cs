namespace Quillane.Server.Settings;

/// <summary>
/// Everything the server reads from configuration (section "Quillane"). The defaults live in
/// appsettings.json, which is also embedded in the assembly so an embedded server gets the same values.
/// </summary>
public sealed class ServerSettings
{
    public const string SectionName = "Quillane";

    /// <summary>The value every request must carry as "pn".</summary>
    public string ApplicationId { get; set; } = "";

    /// <summary>Folder of the database file; empty means "data" under the working directory.</summary>
    public string DataDirectory { get; set; } = "";

    public int TimestampWindowSeconds { get; set; }
    public int TokenLifetimeDays { get; set; }

    /// <summary>Offset of the calendar that daily counters use (minutes east of UTC).</summary>
    public int DayUtcOffsetMinutes { get; set; }

    public int MaxBodyBytes { get; set; }
    public int MaxContentChars { get; set; }
    public int IndulgeStatus { get; set; }
    public int Rate { get; set; }

    /// <summary>"fail" refuses to start on an unreadable database file; "moveAside" keeps it next to a fresh one.</summary>
    public string OnCorruptDatabase { get; set; } = "fail";

    /// <summary>Address the clients reach this server at, for the addresses it hands out (head images); empty: the address it listens on.</summary>
    public string PublicBaseUrl { get; set => field = value ?? ""; } = "";

    /// <summary>Largest number of requests the replay guard remembers at once (one 64-bit word each, with hash-set slack).</summary>
    public long ReplayCapacity { get; set; }

    /// <summary>Shortest time between two summary lines of refused requests of one reason.</summary>
    public int RefusalLogSeconds { get; set; } = 5;

    public RateLimitSettings RateLimits { get; set; } = new();

    public AuthoriserSettings Authoriser { get; set; } = new();
    public IdentityCheckSettings IdentityCheck { get; set; } = new();
    public AdRevenueSettings AdRevenue { get; set; } = new();
    public ClearRewardSettings ClearReward { get; set; } = new();
    public PassSettings Passes { get; set; } = new();
    public WithdrawalSettings Withdrawal { get; set; } = new();
    public PassRewardSettings PassRewards { get; set; } = new();
    public TurntableSettings Turntable { get; set; } = new();
    public List<GearSetting> Gears { get; set; } = [];
    public List<SceneRewardSetting> SceneRewards { get; set; } = [];

    public TimeSpan DayOffset => TimeSpan.FromMinutes(DayUtcOffsetMinutes);

    /// <summary>Calendar day (in the configured offset) that daily counters are keyed by.</summary>
    public string DayOf(DateTimeOffset instant) => instant.ToOffset(DayOffset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Problems that make the configuration unusable; empty when it is fine.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(ApplicationId)) problems.Add("ApplicationId is empty");
        if (TimestampWindowSeconds <= 0) problems.Add("TimestampWindowSeconds must be positive");
        if (TokenLifetimeDays <= 0) problems.Add("TokenLifetimeDays must be positive");
        if (MaxBodyBytes <= 0) problems.Add("MaxBodyBytes must be positive");
        if (MaxContentChars <= 0) problems.Add("MaxContentChars must be positive");
        if (string.IsNullOrEmpty(Authoriser.DevelopmentSecret)) problems.Add("Authoriser.DevelopmentSecret is empty");
        if (Authoriser.Development is not ("on" or "off")) problems.Add("Authoriser.Development must be on or off");
        if (OnCorruptDatabase is not ("fail" or "moveAside")) problems.Add("OnCorruptDatabase must be fail or moveAside");
        if (PublicBaseUrl.Length > 0 && (!Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out var pub) || pub.Scheme is not ("http" or "https")))
            problems.Add("PublicBaseUrl must be an absolute http or https address");
        if (ReplayCapacity <= 0) problems.Add("ReplayCapacity must be positive");
        if (RateLimits.PerTokenPerSecond <= 0 || RateLimits.PerTokenBurst <= 0 || RateLimits.PerAddressPerSecond <= 0 || RateLimits.PerAddressBurst <= 0)
            problems.Add("RateLimits must be positive");
        if (IdentityCheck.AppKey.Length != 32) problems.Add("IdentityCheck.AppKey must have 32 characters");
        if (string.IsNullOrEmpty(AdRevenue.SdkSecret)) problems.Add("AdRevenue.SdkSecret is empty");
        if (AdRevenue.RevenueShare is <= 0 or > 1) problems.Add("AdRevenue.RevenueShare must be in (0, 1]");
        if (ClearReward.MaxClaimYuan <= 0 || ClearReward.YuanPerMerge <= 0 || ClearReward.MaxMergesPerMinute <= 0)
            problems.Add("ClearReward limits must be positive");
        if (ClearReward.RememberedClaims <= 0) problems.Add("ClearReward.RememberedClaims must be positive");
        if (ClearReward.BankYuan < ClearReward.MaxClaimYuan) problems.Add("ClearReward.BankYuan must be at least MaxClaimYuan");
        if (Passes.SecondsPerPass <= 0 || Passes.PassBurst < 1) problems.Add("Passes.SecondsPerPass must be positive and PassBurst at least 1");
        if (AdRevenue.MinSecondsBetweenAdverts < 0) problems.Add("AdRevenue.MinSecondsBetweenAdverts must not be negative");
        if (Turntable.PassesFirst < 0 || Turntable.PassesPerClaim < 0) problems.Add("Turntable passes must not be negative");
        if (Turntable.PassesPerClaim > 0 && Turntable.PassesFirst == 0) problems.Add("Turntable has PassesPerClaim without PassesFirst");
        if (PassRewards.Stages.Count == 0) problems.Add("PassRewards.Stages is empty");
        foreach (var (stage, coins) in PassRewards.Stages)
            if (!int.TryParse(stage, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1 || coins <= 0)
                problems.Add($"PassRewards stage {stage} is not a positive stage with a positive amount");
        if (Gears.Count == 0) problems.Add("Gears is empty");
        foreach (var g in Gears)
        {
            if (!decimal.TryParse(g.Ratio, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var r) || r <= 0 || r > 1)
                problems.Add($"Gear {g.Id} has an invalid ratio");
        }
        if (Gears.Select(g => g.Id).Distinct().Count() != Gears.Count) problems.Add("Gear ids repeat");
        foreach (var s in SceneRewards)
        {
            if (s.Account is not ("cash" or "red")) problems.Add($"Scene {s.SceneCode} names an unknown account");
            if (s.Once is not ("none" or "user" or "qualify")) problems.Add($"Scene {s.SceneCode} has an unknown once rule");
            if (s.Coins < 0) problems.Add($"Scene {s.SceneCode} has a negative amount");
            if (s.MinSecondsBetween < 0) problems.Add($"Scene {s.SceneCode} has a negative MinSecondsBetween");
            if (s.PassesFirst < 0 || s.PassesPerClaim < 0 || s.MaxClaims < 0 || s.MergesPerClaim < 0 || s.ClaimsAhead < 0)
                problems.Add($"Scene {s.SceneCode} has a negative pass, claim or merge rule");
            if (s.PassesPerClaim > 0 && s.PassesFirst == 0) problems.Add($"Scene {s.SceneCode} has PassesPerClaim without PassesFirst");
            if (s.MergesPerClaim > 0 && ClearReward.YuanPerMerge <= 0) problems.Add($"Scene {s.SceneCode} counts merges but ClearReward:YuanPerMerge is not positive");
        }
        return problems;
    }
}

public sealed class AuthoriserSettings
{
    /// <summary>"on" only where the embedding program or an operator turns it on explicitly; never inferred.</summary>
    public string Development { get; set; } = "off";
    public string DevelopmentSecret { get; set; } = "";
    public int CodeLifetimeSeconds { get; set; } = 300;
}

public sealed class IdentityCheckSettings
{
    public string AppKey { get; set; } = "";
    public string PackageName { get; set; } = "";
}

public sealed class AdRevenueSettings
{
    public string SdkSecret { get; set; } = "";
    /// <summary>Share of the impression's revenue that goes to the player.</summary>
    public decimal RevenueShare { get; set; }
    public decimal MaxEcpm { get; set; }
    /// <summary>A rewarded video lasts this long (the simulated SDK's video), so no player earns advert rewards faster.</summary>
    public int MinSecondsBetweenAdverts { get; set; }
}

public sealed class ClearRewardSettings
{
    public decimal MaxClaimYuan { get; set; }
    /// <summary>What one merge earns once a player's first merges are past.</summary>
    public decimal YuanPerMerge { get; set; }
    /// <summary>The fastest merging the board allows (one drop per spawn interval); with YuanPerMerge, the rate at which claims may earn.</summary>
    public decimal MaxMergesPerMinute { get; set; }
    /// <summary>Most that unclaimed play time can bank: a faster stretch or a late claim still pays, idle hours do not.</summary>
    public decimal BankYuan { get; set; }
    /// <summary>What a new player starts with in the bank: the first merges pay more than later ones.</summary>
    public decimal NewPlayerYuan { get; set; }
    /// <summary>
    /// Paid claim ids remembered per player, newest first: a claim sent again (its answer was lost) is answered
    /// without paying while its id is among them. A device sends its claims one at a time, oldest first.
    /// </summary>
    public int RememberedClaims { get; set; } = 1000;

    public decimal YuanPerSecond => YuanPerMerge * MaxMergesPerMinute / 60m;
}

public sealed class PassSettings
{
    /// <summary>The fastest a largest candy can be made; passes earn at most one per this many seconds.</summary>
    public int SecondsPerPass { get; set; }
    /// <summary>Passes that may come close together (two largest candies finished at once).</summary>
    public int PassBurst { get; set; } = 2;
    public int DailyPassesForCounter { get; set; } = 5;
}

public sealed class WithdrawalSettings
{
    public decimal MinimumYuan { get; set; }
    public List<CashWithdrawOption> CashOptions { get; set; } = [];
    /// <summary>
    /// Days with the daily passes of the counter a cash withdrawal needs: the cash screen's own rule, kept here because
    /// that screen sends no withdrawal, so only a modified client asks for one.
    /// </summary>
    public int CashDaysAtThreshold { get; set; } = 7;
}

public sealed class CashWithdrawOption
{
    public string WithdrawCode { get; set; } = "";
    public string WithdrawName { get; set; } = "";
    public decimal AmountYuan { get; set; }
}

public sealed class PassRewardSettings
{
    public int AdMultiplier { get; set; } = 1;
    /// <summary>The cash tasks: coins by stage (passes needed). Only these stages pay.</summary>
    public Dictionary<string, long> Stages { get; set; } = [];
}

public sealed class RateLimitSettings
{
    /// <summary>Requests a logged-in player may make per second, on average, and at once.</summary>
    public int PerTokenPerSecond { get; set; }
    public int PerTokenBurst { get; set; }
    /// <summary>The same for one client address (several players may share one behind a gateway).</summary>
    public int PerAddressPerSecond { get; set; }
    public int PerAddressBurst { get; set; }
}

public sealed class TurntableSettings
{
    public int DailySpins { get; set; }
    /// <summary>Today's passes the day's first spin needs; 0 for no pass rule.</summary>
    public int PassesFirst { get; set; }
    /// <summary>Further passes of today each later spin needs: spin n needs PassesFirst + (n - 1) × PassesPerClaim.</summary>
    public int PassesPerClaim { get; set; }
    public List<long> Coins { get; set; } = [];
}

public sealed class GearSetting
{
    public string Id { get; set; } = "";
    public string SceneDesc { get; set; } = "";
    public string Ratio { get; set; } = "";
    public int QualifyNum { get; set; }
    /// <summary>Set on the first-withdrawal twin of a gear: the id of the gear it stands in for.</summary>
    public string? FirstWithdrawalOf { get; set; }
}

public sealed class SceneRewardSetting
{
    public string Id { get; set; } = "";
    public string SceneCode { get; set; } = "";
    public string SceneName { get; set; } = "";
    public string Account { get; set; } = "cash";
    public long Coins { get; set; }
    /// <summary>"none", "user" (once per user) or "qualify" (once per qualify number).</summary>
    public string Once { get; set; } = "none";
    public int DailyLimit { get; set; }
    /// <summary>Largest qualify number accepted; 0 for no limit.</summary>
    public int MaxQualify { get; set; }
    /// <summary>Shortest time between two claims of this scene, as fast as the game can offer it; 0 for none.</summary>
    public int MinSecondsBetween { get; set; }
    /// <summary>The qualify number counts withdrawals: n pays only once the player has made n (the reward follows a withdrawal).</summary>
    public bool PerWithdrawal { get; set; }
    /// <summary>Passes the scene's first payment to a player needs (the merge task it rewards follows a largest candy); 0 for no pass rule.</summary>
    public int PassesFirst { get; set; }
    /// <summary>Further passes each later payment needs: payment n needs PassesFirst + (n - 1) × PassesPerClaim passes.</summary>
    public int PassesPerClaim { get; set; }
    /// <summary>Most payments to one player ever (one per merge task the game has); 0 for no limit.</summary>
    public int MaxClaims { get; set; }
    /// <summary>Merges each payment needs, counted from the merge cash the server has paid the player; 0 for no merge rule.</summary>
    public int MergesPerClaim { get; set; }
    /// <summary>Each advert reward the server has paid the player backs one payment as well (the offer that plays a video).</summary>
    public bool AdvertsBack { get; set; }
    /// <summary>Payments allowed beyond what the merges and adverts back: the merges a game holds before it claims them, and the video that follows its offer.</summary>
    public int ClaimsAhead { get; set; }

    /// <summary>True when the scene's payments depend on merges or adverts the server has paid.</summary>
    public bool PlayBacked => MergesPerClaim > 0 || AdvertsBack;
}
