namespace UIFrameWork;

/// <summary>View types; each is bound to one view class by its callers, the configuration gives its template.</summary>
public enum UIType
{
    Game_Main_View = 1,
    Game_Over_View = 2,
    Game_User_View = 3,
    Game_Cash_View = 4,
    Game_Task_Reward_View = 5,
    Game_Newbie_Guide_View = 6,
    Game_Red_Envelope_View = 7,
    Game_Withdraw_Record_View = 8,
    Game_Withdraw_Red_Envelope = 9,
    Game_NewReward_View_New = 10,
    Game_Task_Reward_ViewV2 = 11,
    Game_Withdraw_Success_View = 12,
    Game_Increase_Proportion = 13,
    Game_ADLOAD = 14,
    Game_Lucky_Red_Envelope_View = 15,
    Game_Redemption_RewardView = 16,
}

/// <summary>The three stacked layers of the UI root.</summary>
public enum UILayer
{
    /// <summary>Full-screen base screens.</summary>
    Fixed = 1,
    /// <summary>Windows and pop-ups over them.</summary>
    Window = 2,
    /// <summary>Tips and objects that draw above every window.</summary>
    Tips = 3,
}

/// <summary>How a view appears or leaves.</summary>
public enum UIViewAniType
{
    None = 0,
    /// <summary>Slide in from below (opening only).</summary>
    ShowMove = 1,
    /// <summary>Pop-up scale-in (opening only).</summary>
    ShowEnlarge = 2,
    /// <summary>Slide out (closing only).</summary>
    CloseMove = 3,
    /// <summary>Scale-down close (closing only).</summary>
    CloseEnlarge = 4,
}

/// <summary>One row of "Json/UIConfig": a view type, its template path and its layer.</summary>
public class UIConfigData
{
    public int uiType;
    public string prefabPath = "";
    public int uiLayer;
}

/// <summary>The view configuration table.</summary>
public class UIConfigDatas
{
    public UIConfigData[] Datas = System.Array.Empty<UIConfigData>();
}
