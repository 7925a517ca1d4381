using System.Globalization;
using WebData;

/// <summary>Preference accessors of the anti-addiction rules; kept for the rules, the game calls none of them.</summary>
public static class addictionData
{
    public const string VerifyTimeKey = "verifyTime";
    public const string VerifyDateKey = "verifyDate";

    public static void SetVerifyTime(int count) => LocalDataManager.Instance.SaveData(VerifyTimeKey, count);

    /// <summary>0 when never stored.</summary>
    public static int getVerifyTime() => LocalDataManager.Instance.LoadData<int>(VerifyTimeKey);

    public static void saveVerifyDate(string date) => LocalDataManager.Instance.SaveData(VerifyDateKey, date ?? "");

    /// <summary>The stored date text, or the current local date-time as text when none is stored.</summary>
    public static string getVerifyDate()
    {
        var stored = LocalDataManager.Instance.LoadData<string>(VerifyDateKey);
        return string.IsNullOrEmpty(stored) ? Quillane.Engine.Time.WallClock.Now.ToString(CultureInfo.InvariantCulture) : stored;
    }
}
