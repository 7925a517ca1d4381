using System.Globalization;
using Quillane.Engine.Diagnostics;

// The cash screen's and the red-envelope withdrawal's calls that tell their caller how the server answered: a cash
// task is marked claimed, and a withdrawal confirmed, only once the server has said so.
public partial class WebDataManager
{
    /// <summary>A cash task's reward as <see cref="GetPassReward(int, bool)"/>, then <paramref name="answered"/> with the answer's code.</summary>
    public void GetPassReward(int level, bool isAdd, Action<int> answered)
    {
        var query = new Dictionary<string, object?> { ["passNum"] = level };
        if (isAdd) query["type"] = "ad";
        Get(NetUrl.getPassReward, (code, msg, records, custom) =>
        {
            ReadPassReward(code, msg, records, custom);
            answered(code);
        }, query);
    }

    /// <summary>
    /// The red-envelope withdrawal as <see cref="GetAccountV2ecpmWithdraw(string?)"/>, then <paramref name="answered"/>
    /// with the code, the message and the paid amount in yuan (0 unless paid).
    /// </summary>
    public void GetAccountV2ecpmWithdraw(string? withdrawCode, Action<int, string, decimal> answered)
        => Get(NetUrl.getAccountV2ecpmWithdraw, (code, msg, records, custom) =>
        {
            ReadAccountV2ecpmWithdraw(code, msg, records, custom);
            decimal paid = 0;
            if (code == webRet.Success && ReadKept<PassReward>(records)?.amount is { } coins
                && decimal.TryParse(coins, NumberStyles.Number, CultureInfo.InvariantCulture, out var c))
                paid = c / 10000m;
            if (code != webRet.Success) Log.Warning($"Red-envelope withdrawal refused ({code.ToString(CultureInfo.InvariantCulture)}): {msg}");
            answered(code, msg, paid);
        }, new Dictionary<string, object?> { ["withdrawCode"] = withdrawCode });
}
