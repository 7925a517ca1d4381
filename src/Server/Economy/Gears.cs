using Quillane.Server.Settings;

namespace Quillane.Server.Economy;

/// <summary>
/// The withdrawal gears. A player stays on a gear while the total passes are below its qualify
/// number, then moves to the next; a first-withdrawal twin stands in for its gear until the
/// player's first withdrawal.
/// </summary>
public sealed class Gears(ServerSettings settings)
{
    private readonly List<GearSetting> _progression = settings.Gears.Where(g => g.FirstWithdrawalOf is null).ToList();

    public IReadOnlyList<GearSetting> All => settings.Gears;

    public GearSetting Current(long totalPasses)
    {
        foreach (var g in _progression)
            if (totalPasses < g.QualifyNum) return g;
        return _progression[^1];
    }

    /// <summary>
    /// The gear a withdraw code pays at: the current gear or an earlier one, or the twin of one of
    /// those while the player has never withdrawn. Null when the code is not acceptable.
    /// </summary>
    public GearSetting? ForWithdrawal(string code, long totalPasses, bool hasWithdrawn)
    {
        var current = _progression.IndexOf(Current(totalPasses));
        var gear = settings.Gears.FirstOrDefault(g => g.Id == code);
        if (gear is null) return null;
        var stage = gear.FirstWithdrawalOf is null ? gear : _progression.FirstOrDefault(g => g.Id == gear.FirstWithdrawalOf);
        if (stage is null || _progression.IndexOf(stage) > current) return null;
        if (gear.FirstWithdrawalOf is not null && hasWithdrawn) return null;
        return gear;
    }

    public static decimal Ratio(GearSetting gear) => Money.ParseRatio(gear.Ratio);
}
