/*
 * Holds the numbers and texts that go into the answers: Envelope sends the number as "code" and
 * ResultMessages.For(code) as "msg", and RouteGate's text style sends the same pair with the
 * number as text. RefusalLog counts under the member name plus its number, so a rename also
 * changes the log lines. A new member needs an arm in For as well.
 */
namespace Quillane.Server.Protocol;

/// <summary>Every code the server answers with. The README lists the same table.</summary>
public enum ResultCode
{
    /// <summary>
    /// Not zero, so a default ResultCode never passes for success.
    /// </summary>
    Success = 6000,
    BadParameters = 6001,
    WrongApplication = 6002,
    UnknownPath = 6003,
    WrongMethod = 6004,
    BodyTooLarge = 6005,
    ContentTooLarge = 6006,
    TooManyRequests = 6007,
    ServerBusy = 6500,

    DeviceConflict = 7001,
    InvalidAuthCode = 7002,
    AuthUnavailable = 7003,

    /// <summary>
    /// ProtocolGate also answers this for a missing "ts" or "sg" or an unusable "nc", before any
    /// signature is computed.
    /// </summary>
    BadSignature = 8001,
    StaleTimestamp = 8002,
    ReplayedNonce = 8003,
    TokenInvalid = 8005,

    InsufficientBalance = 9101,
    /// <summary>
    /// Its message in For spells out 0.38元 as fixed text, which has to be edited if the minimum
    /// changes.
    /// </summary>
    BelowWithdrawMinimum = 9102,
    UnknownWithdrawCode = 9103,
    ClaimTooLarge = 9104,
    ClaimTooEarly = 9105,
    AlreadyClaimed = 9106,
    DailyLimitReached = 9107,
    UnknownScene = 9108,
    TransactionReplayed = 9109,
    BadAdSignature = 9110,
    PassTooEarly = 9111,
    StageNotReached = 9112,
    FeatureClosed = 9113,
}

public static class ResultMessages
{
    /// <summary>
    /// The default arm also catches a member added without its own text: it compiles and answers
    /// 未知错误.
    /// </summary>
    public static string For(ResultCode code) => code switch
    {
        ResultCode.Success => "成功",
        ResultCode.BadParameters => "参数错误",
        ResultCode.WrongApplication => "应用标识错误",
        ResultCode.UnknownPath => "接口不存在",
        ResultCode.WrongMethod => "请求方式错误",
        ResultCode.BodyTooLarge => "请求内容过大",
        ResultCode.ContentTooLarge => "内容超出长度限制",
        ResultCode.TooManyRequests => "请求过于频繁，请稍后再试",
        ResultCode.ServerBusy => "服务器繁忙，请稍后再试",
        ResultCode.DeviceConflict => "当前微信已绑定过其他设备",
        ResultCode.InvalidAuthCode => "微信授权码无效",
        ResultCode.AuthUnavailable => "微信登录暂不可用",
        ResultCode.BadSignature => "签名错误",
        ResultCode.StaleTimestamp => "请求时间无效",
        ResultCode.ReplayedNonce => "请求重复",
        ResultCode.TokenInvalid => "登录已失效，请重新登录",
        ResultCode.InsufficientBalance => "余额不足",
        ResultCode.BelowWithdrawMinimum => "可提现金额不足0.38元",
        ResultCode.UnknownWithdrawCode => "提现档位不可用",
        ResultCode.ClaimTooLarge => "领取金额超限",
        ResultCode.ClaimTooEarly => "领取过于频繁",
        ResultCode.AlreadyClaimed => "奖励已领取",
        ResultCode.DailyLimitReached => "今日领取次数已达上限",
        ResultCode.UnknownScene => "场景不存在",
        ResultCode.TransactionReplayed => "该广告奖励已发放",
        ResultCode.BadAdSignature => "广告数据校验失败",
        ResultCode.PassTooEarly => "通关过于频繁",
        ResultCode.StageNotReached => "任务未完成",
        ResultCode.FeatureClosed => "功能暂未开放",
        _ => "未知错误",
    };
}
