/// <summary>
/// The catalogue of named analytics events: each method builds its event with page "all" and content "window",
/// adds its parameters in this order and sends it. The names are what the analytics backend receives, spelling and
/// spaces included ("brindlecap_ num", "intersitial_location").
/// </summary>
public static class MD
{
    // One event object per name, filled and sent again each time (the merge's event is sent on every merge).
    private static readonly Dictionary<string, MelvixEventObject> s_tasks = new(StringComparer.Ordinal);

    /// <summary>
    /// An explicit static constructor runs once, before the first use of the class, so the hook is
    /// added a single time. After a reset the dictionary is empty and Task makes each object anew
    /// on demand.
    /// </summary>
    static MD() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_tasks.Clear();

    // The events built by Task, made ahead by Prepare.
    private static readonly string[] s_taskNames =
    {
        "agreementwindow_click", "compose_account", "guide_complete", "intersitial_location", "interstitial_impression",
        "interstitial_open", "interstitial_trigger", "login_complete", "pvbegin_home", "reward_cashtask", "reward_error",
        "reward_impression", "reward_location", "reward_open", "reward_redenvelopetask", "reward_trigger", "withdrawal_account",
    };

    /// <summary>Makes every named event's object ahead of play (the SDK's start), so that its first sending makes none.</summary>
    public static void Prepare()
    {
        // Task registers the object under its name, and the object's own Prepare makes its JSON
        // writer. No parameter is added, so Count stays 0 and the first real call gets this same
        // object. A name missing from the list still works, but its object and writer are then
        // made at the first sending.
        foreach (var name in s_taskNames) Task(name).Prepare();
    }

    /// <summary>
    /// Answers an empty event for the name, ready to be filled. The caller must add its parameters
    /// and call SentEvent before asking for the same name again, because the object is shared and
    /// nothing here locks.
    /// </summary>
    private static MelvixEventObject Task(string action)
    {
        // A Count above 0 means that the kept object holds parameters not yet sent; adding to it
        // would mix two events in one list, so a new object is made instead.
        if (s_tasks.TryGetValue(action, out var e) && e.Count == 0) return e;
        e = new MelvixEventObject(MelvixEventObject.MelvixEventType.Task, "all", action, "window");
        // TryAdd keeps an object already stored under the name, so one made because that object
        // was still filled serves this call only.
        s_tasks.TryAdd(action, e);
        return e;
    }

    /// <summary>
    /// Positioned("reward_open", "home", 12) sends the list [{"position":"home","compose_num":12}];
    /// SentEvent then brings Count back to 0, which lets Task hand the object out again.
    /// </summary>
    private static void Positioned(string action, string position, int compose_num)
    {
        var e = Task(action);
        e.addString("position", position);
        e.addInt("compose_num", compose_num);
        e.SentEvent();
    }

    private static void PositionedError(string action, string position, string error_code, int compose_num)
    {
        var e = Task(action);
        e.addString("position", position);
        // The code goes out as JSON text, even when it consists of digits, and a null one as JSON
        // null.
        e.addString("error_code", error_code);
        e.addInt("compose_num", compose_num);
        e.SentEvent();
    }

    /// <summary>
    /// With nothing added, SentEvent opens and closes the list itself, so "[{}]" is sent.
    /// </summary>
    public static void pvbegin_home() => Task("pvbegin_home").SentEvent();

    public static void agreement_click(string login_show)
    {
        // Sent as a Click, so it can't come from Task, which makes only Task events; a new object
        // is built for each call.
        var e = new MelvixEventObject(MelvixEventObject.MelvixEventType.Click, "all", "agreement_click", "window");
        e.addString("login_show", login_show);
        e.SentEvent();
    }

    /// <summary>
    /// Despite its name this goes out as a Task event, not a Click.
    /// </summary>
    public static void agreementwindow_click() => Task("agreementwindow_click").SentEvent();

    public static void login_complete(int login_first)
    {
        var e = Task("login_complete");
        e.addInt("login_first", login_first);
        e.SentEvent();
    }

    public static void task_reward_location(string position, int compose_num) => Positioned("reward_location", position, compose_num);

    public static void task_reward_error(string position, string error_code, int compose_num) => PositionedError("reward_error", position, error_code, compose_num);

    public static void task_reward_trigger(string position, int compose_num) => Positioned("reward_trigger", position, compose_num);

    /// <summary>
    /// The event sent is "reward_open"; the method's prefix is not part of it.
    /// </summary>
    public static void pvbegin_reward_open(string position, int compose_num) => Positioned("reward_open", position, compose_num);

    public static void reward_impression(string position, int compose_num) => Positioned("reward_impression", position, compose_num);

    public static void intersitial_location(string position, string error_code, int compose_num) => PositionedError("intersitial_location", position, error_code, compose_num);

    public static void interstitial_trigger(string position, int compose_num) => Positioned("interstitial_trigger", position, compose_num);

    public static void interstitial_open(string position, int compose_num) => Positioned("interstitial_open", position, compose_num);

    public static void interstitial_impression(string position, int compose_num) => Positioned("interstitial_impression", position, compose_num);

    public static void guide_complete(string guide_id)
    {
        var e = Task("guide_complete");
        e.addString("guide_id", guide_id);
        e.SentEvent();
    }

    public static void reward_redenvelopetask(int compose_num, int redenveloptaske_id, int brindlecap_num)
    {
        var e = Task("reward_redenvelopetask");
        e.addInt("compose_num", compose_num);
        e.addInt("redenveloptaske_id", redenveloptaske_id);
        e.addInt("brindlecap_ num", brindlecap_num);
        e.SentEvent();
    }

    public static void reward_cashtask(int compose_num, int cashtask_id, int brindlecap_num)
    {
        var e = Task("reward_cashtask");
        e.addInt("compose_num", compose_num);
        e.addInt("cashtask_id", cashtask_id);
        e.addInt("brindlecap_ num", brindlecap_num);
        e.SentEvent();
    }

    /// <summary>
    /// The amount must be finite: the JSON writer throws on NaN or infinity, and the event is then
    /// not sent.
    /// </summary>
    public static void withdrawal_account(int withdrawal_num, float withdrawal_cash)
    {
        var e = Task("withdrawal_account");
        e.addInt("withdrawal_num", withdrawal_num);
        e.addFloat("withdrawal_cash", withdrawal_cash);
        e.SentEvent();
    }

    public static void compose_account(int compose_num)
    {
        var e = Task("compose_account");
        e.addInt("compose_num", compose_num);
        e.SentEvent();
    }
}
