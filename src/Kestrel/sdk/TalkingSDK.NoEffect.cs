/// <summary>Calls the scripts make that have no effect in this host.</summary>
public static partial class TalkingSDK
{
    /// <summary>
    /// Even an empty call, when it is the first use of the class, runs the static constructor,
    /// which subscribes ReleaseScriptCallbacks to the host's closing.
    /// </summary>
    public static void OpenWeb() { }
    public static void LJ_ShowSplash() { }
    public static void LJ_ShowBanner() { }
    /// <summary>
    /// Nothing is loaded ahead; LJ_LoadRewardVideo sends its requests without relying on this call.
    /// </summary>
    public static void LJ_PreVideo() { }
    /// <summary>
    /// Both values of isHide do the same, and no banner state is kept, so show, hide and close
    /// calls need no order.
    /// </summary>
    public static void LJ_HideBanner(bool isHide) { }
    public static void LJ_ShowBattleBanner() { }
    public static void LJ_HideBattleBanner(bool isHide) { }
    public static void LJ_CloseBanner() { }
    public static void LJ_CloseBattleBanner() { }
    /// <summary>
    /// The account details are neither stored nor logged.
    /// </summary>
    public static void SetRegisteredWithAccountID(string Id, gender gend, int age, string serverId, string typeId, string role) { }
    public static void SetLoginWhitAccountID(string Id, gender gend, int age, string serverId, int level, string role) { }
    public static void SetDiamond(string itemName, int itemCount, double sumPirce) { }
    /// <summary>
    /// questStatus starts at 1, so a zero state has no name; it passes here because state is not
    /// read.
    /// </summary>
    public static void SetDataQuest(string Id, questStatus state, string typeId) { }
    public static void SetExtraEvent(string eventName, string key, string value) { }
    public static void SetSceneArioGameType() { }
    public static void SetUserLevelId(int level) { }
    public static void DiamondBuyItem(string itemName, int itemCount, double sumPrice) { }
    public static void CostItem(string itemName, int itemCount, double sumPrice) { }
    public static void RecordStartLevel(string levelId) { }
    public static void RecordFinishLevel(string levelId) { }
    public static void RecordFailLevel(string levelId) { }
    public static void RecordOtherAward(string itemName, int count) { }
    public static void RecordOtherDiamond(int Diamond, string trigger) { }
    public static void OnLogin() { }
    public static void ThridLogin() { }
    /// <summary>
    /// Returns nothing and takes no callback, so a script cannot wait for an answer.
    /// </summary>
    public static void GetAddress() { }
}
