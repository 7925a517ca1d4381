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

    /// <summary>"moveAside" keeps an unreadable database file next to a fresh one; "fail" refuses to start.</summary>
    public string OnCorruptDatabase { get; set; } = "moveAside";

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
        if (Authoriser.Development is not ("auto" or "on" or "off")) problems.Add("Authoriser.Development must be auto, on or off");
        if (IdentityCheck.AppKey.Length != 32) problems.Add("IdentityCheck.AppKey must have 32 characters");
        if (string.IsNullOrEmpty(AdRevenue.SdkSecret)) problems.Add("AdRevenue.SdkSecret is empty");
        if (AdRevenue.RevenueShare is <= 0 or > 1) problems.Add("AdRevenue.RevenueShare must be in (0, 1]");
        if (ClearReward.MaxClaimYuan <= 0 || ClearReward.MaxMergeYuanPerSecond <= 0) problems.Add("ClearReward limits must be positive");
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
        }
        return problems;
    }
}

public sealed class AuthoriserSettings
{
    /// <summary>"auto": on only while every bound address is a loopback address.</summary>
    public string Development { get; set; } = "auto";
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
}

public sealed class ClearRewardSettings
{
    public decimal MaxClaimYuan { get; set; }
    /// <summary>The fastest rate at which merges can earn; a claim needs at least amount / rate seconds since the previous one.</summary>
    public decimal MaxMergeYuanPerSecond { get; set; }
}

public sealed class PassSettings
{
    public int MinSecondsBetweenPasses { get; set; }
    public int DailyPassesForCounter { get; set; } = 5;
}

public sealed class WithdrawalSettings
{
    public decimal MinimumYuan { get; set; }
    public List<CashWithdrawOption> CashOptions { get; set; } = [];
}

public sealed class CashWithdrawOption
{
    public string WithdrawCode { get; set; } = "";
    public string WithdrawName { get; set; } = "";
    public decimal AmountYuan { get; set; }
}

public sealed class PassRewardSettings
{
    public long DefaultCoins { get; set; }
    public int AdMultiplier { get; set; } = 1;
    public Dictionary<string, long> Stages { get; set; } = [];
}

public sealed class TurntableSettings
{
    public int DailySpins { get; set; }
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
}
