/*
 * Defines the immutable payloads that the handlers wrap with Reply.Ok; they hold no logic, so
 * units and formatting are settled by the handler that fills them.
 */
namespace Quillane.Server.Endpoints;

// Answer records, named as the client reads them (camel case on the wire).

public sealed record LoginRecords(string Token, string Secret, string S1, string S2, string S3, string S4, string S5, string S6);

public sealed record UserInfoRecords(
    string Nickname, string HeadImgUrl, string City, string Province, string Country, string Sex,
    string InvitationCode, string Referrer, string OpenID, string Id);

public sealed record UserContentRecords(
    string Content1, string Content2, string Content3, string Content4,
    string Content5, string Content6, string Content7, string Content8);

/// <summary>
/// The decimal fields are in yuan and the long ones in coins.
/// </summary>
public sealed record AccountRecords(
    decimal CashWithdraw, decimal CashWithdrawFreeze, decimal CashTotal, long CoinTotal,
    long CoinFreezeYesterday, long CoinFreezeToday, decimal CashWithdrawAvailable);

public sealed record WithdrawalItem(string BizDate, decimal CashAmount, string TransferStatusDesc, string Remark, string DateTimes);

/// <summary>
/// Size, Current, Pages and Total are all int and are passed by position, so reordering them would
/// still compile but swap values.
/// </summary>
public sealed record WithdrawalsRecords(IReadOnlyList<WithdrawalItem> Records, int Size, int Current, int Pages, int Total);

/// <summary>
/// SceneId and Id receive the same value, as do SceneName and SceneDesc.
/// </summary>
public sealed record SceneRecord(
    string SceneName, string PrizeType, string SceneId, int QualifyNum, string SceneDesc, string SceneCode, string Id, string Ratio);

public sealed record IdRecord(string Id);

public sealed record AmountRecord(string Amount);

public sealed record AmountMsgRecord(string Msg, string Amount);

/// <summary>
/// Id is the number of the spin within the day, not a prize id.
/// </summary>
public sealed record TurntableRecord(string Amount, int Id);

/// <summary>
/// Times counts days at the pass threshold, not passes.
/// </summary>
public sealed record TimesRecord(int Times);

public sealed record PassNumRecord(int PassNumToday);

public sealed record StatusRecord(int Status);

public sealed record RateRecord(int Rate);

public sealed record WithdrawDictionaryRecord(string WithdrawCode, string WithdrawName, string WithdrawAmount);

public sealed record TickerRecord(string Nickname, string GetHeadImgUrl);
