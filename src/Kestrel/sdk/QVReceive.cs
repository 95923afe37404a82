/*
 * Turns SDK text messages into host settings or script calls. SdkMessages.Deliver offers a message
 * to OnSdkMessage, which picks a handler by method name; handlers either store values in
 * GameDefine, AppConst and PlayerPrefs or pass the text to the "TalkingLua" script functions.
 * Handlers don't catch parse failures, so these reach the code that delivered the message.
 */
using System.Globalization;
using Kestrel;
using Kestrel.Engine;

/// <summary>Receives the SDK's game data, language, country, cloud-save and login messages on "GlobalScripts".</summary>
public class QVReceive : ScriptBehaviour, ISdkMessageReceiver
{
    const string FirstLoginKey = "firstLogin";
    const string LanguageKey = "lang";

    public bool OnSdkMessage(string method, string message)
    {
        // Names match exactly, case included, so renaming a case makes its message go untaken.
        // True means the name was recognised, even when the handler then changes nothing.
        switch (method)
        {
            case "InitGameData": InitGameData(message); return true;
            case "SetCurIphoneModel": SetCurIphoneModel(message); return true;
            case "_GetCurLang": _GetCurLang(message); return true;
            case "SetAddressInfo": SetAddressInfo(message); return true;
            case "OnSaveScordCallback": OnSaveScordCallback(message); return true;
            case "OnDownRecordSuccess": OnDownRecordSuccess(message); return true;
            case "OnThridLoginSuccess": OnThridLoginSuccess(message); return true;
            default: return false;
        }
    }

    /// <summary>"gameId_channelId_version[_serverAddress]"; a missing or bad number throws, keeping the fields set before it.</summary>
    public void InitGameData(string data)
    {
        // "12_3_1.5_host" gives game 12, channel 3, version 1.5 and address "host"; with three
        // pieces the address keeps its earlier value. The invariant culture keeps "1.5" readable
        // where the device's decimal separator is a comma.
        var pieces = data.Split('_');
        GameDefine.GameID = int.Parse(pieces[0], CultureInfo.InvariantCulture);
        GameDefine.ChannelID = int.Parse(pieces[1], CultureInfo.InvariantCulture);
        GameDefine.Version = float.Parse(pieces[2], CultureInfo.InvariantCulture);
        if (pieces.Length > 3) GameDefine.JavaServerAddress = pieces[3];
        Debug.LogError("GmaeId = " + GameDefine.GameID);
        Debug.LogError("ChannelID = " + GameDefine.ChannelID);
        Debug.LogError("Version = " + GameDefine.Version.ToString(CultureInfo.InvariantCulture));
        Debug.LogError("JavaServerAddress = " + GameDefine.JavaServerAddress);
    }

    /// <summary>
    /// Only the exact text "true" sets the flag; any other text, "True" included, clears it.
    /// </summary>
    public void SetCurIphoneModel(string message) => AppConst.isLiuhai = message == "true";

    /// <summary>On the first start only: the language from the device's "language-COUNTRY" text.</summary>
    public void _GetCurLang(string lang)
    {
        Debug.Log("当前的语言是 = >" + AppConst.UserLanguage + "   " + lang);
        // A nonzero flag means a language was already chosen, so later messages leave the stored
        // one alone.
        if (PlayerPrefs.GetInt(FirstLoginKey, 0) != 0) return;
        var pieces = lang.Split('-');
        if (pieces.Length < 2)
        {
            PlayerPrefs.SetString(LanguageKey, AppConst.Language_CN);
        }
        else
        {
            // For "en-US" only "US" is used: SetCountry returns the index of the language to
            // store. Text without a '-' takes the Language_CN branch instead.
            int i = GameDefine.SetCountry(pieces[1], false);
            PlayerPrefs.SetString(LanguageKey, GameDefine.LanguageArr[i]);
        }
        // Set after the language is stored, so an exception above leaves the flag at 0 and the
        // next message tries again. The refresh comes last, when the new choice is already in
        // PlayerPrefs.
        PlayerPrefs.SetInt(FirstLoginKey, 1);
        AppFacade.Instance.GetManager<ConfigManager>(ManagerName.Config)?.RefreshLangId();
    }

    public void SetAddressInfo(string message) => GameDefine.SetCountry(message, true);

    /// <summary>"a_b_c[...]": the first three pieces go to the scripts; fewer throws and calls nothing.</summary>
    public void OnSaveScordCallback(string message)
    {
        Debug.LogWarning("保存的回调字符串 " + message);
        var pieces = message.Split('_');
        if (pieces.Length < 3) throw new FormatException($"OnSaveScordCallback needs three pieces joined by '_', got {pieces.Length}");
        Util.CallMethod("TalkingLua", "OnSaveScordCallback", pieces[0], pieces[1], pieces[2]);
    }

    /// <summary>The downloaded save data goes to the scripts; the log has its size only.</summary>
    public void OnDownRecordSuccess(string message)
    {
        Debug.LogWarning("当下载成功的数据 " + $"[{message.Length} chars]");
        Util.CallMethod("TalkingLua", "OnDownRecordSuccess", message);
    }

    public void OnThridLoginSuccess(string message) => Util.CallMethod("TalkingLua", "OnThridLoginSuccess", message);
}
