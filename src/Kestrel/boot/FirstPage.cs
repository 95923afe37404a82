/*
 * Turns the built-in page template into the live launch page and keeps its elements in step with
 * what the boot reports. The static path loads the template, stores its component as the shared
 * instance, wires the buttons, places the page under the UI root and then sends the start command.
 * Element paths arrive through SetField and are looked up once in Awake, so they must be set
 * before it runs. From then on callers push texts, progress and dialogs in, while a routine moves
 * the prompt's dots. Elements the template doesn't supply stay null, and updates to them are
 * skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace Kestrel;

/// <summary>
/// The launch page: version line, player id, a prompt with animated dots and the download speed,
/// a progress bar with a moving light, and a dialog with up to two buttons. The boot drives it;
/// every text it shows goes through the launcher-text look-up, so callers pass ids or literal texts.
/// </summary>
public class FirstPage : BaseView
{
    public const string TemplateName = "FirstPage";

    static readonly Vector2 ShortBackground = new(930, 510), LongBackground = new(1180, 830);
    static readonly Vector2 ShortPromptArea = new(885, 320), LongPromptArea = new(1130, 633);
    const float ShortTextWidth = 866, LongTextWidth = 1100;

    static FirstPage? _instance;

    // Element references, given in the page template as paths below the page object.
    readonly Dictionary<string, string> m_paths = new(StringComparer.Ordinal);

    Text? m_textVersion;
    Action? m_clickOKCallback, m_clickCancelCallback;
    GameObject? m_objUpgradePanel;
    Text? m_textTitle, m_textUpgradePrompt;
    Button? m_btnCancel, m_btnOK;
    /// <summary>
    /// The dots start from this string and return to it on reaching m_maxPoint, which itself is not
    /// shown. With the defaults the prompt cycles through none, one, two and three dots.
    /// </summary>
    string m_minPoint = "";
    string m_maxPoint = "....";
    GameObject? m_objSlider;
    Image? m_imgSlider;
    Text? m_textSliderRate, m_textPrompt, m_textUID;
    RectTransform? m_effectLight;
    /// <summary>
    /// Width of the bar image measured once in Awake, and the distance the light travels from 0 to
    /// 100%. It stays 0 without a bar image.
    /// </summary>
    float m_barLength;
    bool m_showAnim;
    string m_strPrompt = "", m_strAnim = "", m_downLoadSpeed = "";
    RectTransform? m_rectUpdateTipBG, m_rectUpdatePrompt, m_rectUpdatePromptText;
    /// <summary>
    /// Layout applied last. It starts as short, so until a long dialog is asked for, the sizes in
    /// the template stay untouched.
    /// </summary>
    bool lastLongState;

    public static FirstPage? Instance => _instance;

    public string PromptLine => m_textPrompt?.Content ?? "";
    public float BarLength => m_barLength;
    public bool DialogShown => m_objUpgradePanel != null && m_objUpgradePanel.ActiveSelf;
    public bool LongLayout => lastLongState;

    /// <summary>Makes the page and sends "StartGame".</summary>
    public static void Create()
    {
        CreateFromResFold();
        // A failed load only logs and returns, so the missing page is turned into an exception
        // here, before the start command is sent.
        if (_instance == null) throw new InvalidOperationException($"the launch page could not be created: the built-in template \"{TemplateName}\" is missing or has no {nameof(FirstPage)} component");
        _instance.StartGame();
    }

    public static void CreateFromResFold()
    {
        var path = Resources.Find(TemplateName, [".prefab.json"]);
        GameObject? page = null;
        if (path != null)
        {
            // Only the first root object of the template becomes the page. Read and format errors
            // are logged and end in the null check below, while other exceptions reach the caller.
            try { page = TemplateInstantiator.Instantiate(TemplateReader.ReadFile(path), null).FirstOrDefault(); }
            catch (Exception e) when (e is IOException or FormatException or JsonException)
            {
                Debug.LogError($"{path}: {e.Message}");
            }
        }
        if (page == null)
        {
            Debug.LogError("我曹，读取FirstPage失败了居然！不能够啊思密达！");
            return;
        }
        SetupPage(page);
    }

    public static void SetupPage(GameObject objPage)
    {
        _instance = objPage.GetComponent<FirstPage>();
        // Wires the buttons found by Awake, so the elements must be resolved by this point.
        _instance?.InitPanel();
        var uiRoot = GameObject.Find("UI Root");
        if (uiRoot != null) objPage.Transform.SetParent(uiRoot.Transform, false);
        objPage.Transform.LocalPosition = Vector3.Zero;
        objPage.Transform.LocalScale = Vector3.One;
        // Anchors at opposite corners with zero offsets stretch the page over its whole parent,
        // whatever the screen size.
        if (objPage.RectTransform is { } rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        objPage.SetActive(true);
    }

    protected override void Awake()
    {
        ResolveElements();
        // Must follow ResolveElements, which finds the bar image.
        if (m_imgSlider != null) m_barLength = m_imgSlider.RectTransform.Rect.Width;
    }

    protected override void Start()
    {
        var local = PlayerPrefs.GetString(AppConst.LocalVersionKey);
        var app = Application.Version;
        // Shows the stored version unless it is empty or sorts before the application's in an
        // ordinal text comparison: stored "1.0.3" with application "1.0.5" shows "1.0.5".
        var shown = local.Length == 0 || string.CompareOrdinal(local, app) < 0 ? app : local;
        SetText(m_textVersion, string.Format(CultureInfo.InvariantCulture, "Ver:{0}", shown));
        SetText(m_textUID, PlayerPrefs.GetString("USER_ID"));
        StartRoutine(PrmoptStrAnimation());
    }

    public void InitPanel()
    {
        m_objUpgradePanel?.SetActive(false);
        m_btnOK?.OnClick.AddListener(OnClickOK);
        m_btnCancel?.OnClick.AddListener(OnClickCancel);
        m_strAnim = m_minPoint;
    }

    public void StartGame()
    {
        facade.SendMessageCommand(NotiConst.START_Game);
        // Removed straight after sending, so sending it again does nothing until the command is
        // registered anew.
        facade.RemoveCommand(NotiConst.START_Game);
    }

    public void Close()
    {
        DestroyImmediate(GameObject);
        Debug.Log("close ..........");
    }

    public void UpdatePromptText(string str, bool anim)
    {
        var text = Lang(str);
        // The dots restart only for a new text. Callers may repeat the same prompt every frame
        // without holding the animation at its first step.
        if (text != m_strPrompt) m_strAnim = m_minPoint;
        m_strPrompt = text;
        m_showAnim = anim;
        UpdatePromptStr();
    }

    public void UpdateDownLoadSpeed(string speed)
    {
        // Kept apart from the prompt, so the speed survives a change of prompt until it is
        // replaced; an empty string removes it.
        m_downLoadSpeed = speed;
        UpdatePromptStr();
    }

    /// <summary>
    /// Order is prompt, speed, dots. Without animation only the dots are left out.
    /// </summary>
    void UpdatePromptStr() =>
        SetText(m_textPrompt, m_showAnim ? string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", m_strPrompt, m_downLoadSpeed, m_strAnim) : string.Format(CultureInfo.InvariantCulture, "{0}{1}", m_strPrompt, m_downLoadSpeed));

    IEnumerator PrmoptStrAnimation()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            m_strAnim += ".";
            // The wrap needs an exact match, so m_maxPoint must be m_minPoint plus one or more
            // dots; otherwise the string keeps growing. The step runs even while the dots are
            // hidden.
            if (m_strAnim == m_maxPoint) m_strAnim = m_minPoint;
            UpdatePromptStr();
        }
    }

    public void UpdateProgress(float rate)
    {
        // Keeps the fill, the percentage and the light within the bar. A rate of 0.256 reads
        // "25.6%", and on a bar 1000 wide puts the light at 256.
        rate = Math.Clamp(rate, 0f, 1f);
        if (m_imgSlider != null) m_imgSlider.FillAmount = rate;
        SetText(m_textSliderRate, string.Format(CultureInfo.InvariantCulture, "{0:0.0}%", rate * 100));
        if (m_effectLight != null) m_effectLight.AnchoredPosition = new Vector2(rate * m_barLength, 0);
    }

    public void ActiveProgress(bool active) => m_objSlider?.SetActive(active);

    public void ActiveProgressText(bool active)
    {
        // The bar is shown in both cases; the flag governs only the percentage, and hiding that
        // also resets the bar to 0.
        ActiveProgress(true);
        m_textSliderRate?.GameObject.SetActive(active);
        if (!active) UpdateProgress(0);
    }

    public void ShowLoading()
    {
        // Finds the page by object name, so it must be a direct child of "UI Root" named like the
        // template.
        GameObject.Find("UI Root")?.Transform.FindDirectChild(TemplateName)?.GameObject.SetActive(true);
        m_imgSlider?.GameObject.SetActive(true);
    }

    public void SetUpgradeTips(string title, string detail, Action? clickOKCallback, Action? clickCancelCallback, string okText, string cancelText, bool isLong)
    {
        m_clickOKCallback = clickOKCallback;
        m_clickCancelCallback = clickCancelCallback;
        // OK depends on having a callback, but Cancel on having a caption: a caption with a null
        // callback gives a Cancel button that does nothing when clicked.
        m_btnOK?.GameObject.SetActive(clickOKCallback != null);
        SetText(Caption(m_btnOK), Lang(okText));
        m_btnCancel?.GameObject.SetActive(!string.IsNullOrEmpty(cancelText));
        SetText(Caption(m_btnCancel), Lang(cancelText));
        if (isLong != lastLongState)
        {
            ApplyLayout(isLong);
            lastLongState = isLong;
        }
        m_objUpgradePanel?.SetActive(true);
        SetText(m_textUpgradePrompt, Lang(detail));
        SetText(m_textTitle, Lang(title));
    }

    public void HideUpgradeTips() => m_objUpgradePanel?.SetActive(false);

    /// <summary>
    /// A click doesn't close the dialog; the callback has to call HideUpgradeTips if it should go
    /// away.
    /// </summary>
    public void OnClickOK() => m_clickOKCallback?.Invoke();

    public void OnClickCancel() => m_clickCancelCallback?.Invoke();

    void ApplyLayout(bool isLong)
    {
        if (m_rectUpdateTipBG != null) m_rectUpdateTipBG.SizeDelta = isLong ? LongBackground : ShortBackground;
        if (m_rectUpdatePrompt != null) m_rectUpdatePrompt.SizeDelta = isLong ? LongPromptArea : ShortPromptArea;
        // Only the width changes; the text keeps its current height.
        if (m_rectUpdatePromptText != null)
            m_rectUpdatePromptText.SizeDelta = new Vector2(isLong ? LongTextWidth : ShortTextWidth, m_rectUpdatePromptText.SizeDelta.Y);
    }

    /// <summary>
    /// Without a configuration manager the id itself is shown.
    /// </summary>
    string Lang(string id) => ConfigManager?.GetStartUpLangID(id) ?? id;

    /// <summary>
    /// The caption is expected on the button's first child.
    /// </summary>
    static Text? Caption(Button? button) =>
        button != null && button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    static void SetText(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }

    void ResolveElements()
    {
        m_textVersion = Find<Text>("m_textVersion");
        m_objUpgradePanel = FindObject("m_objUpgradePanel");
        m_textTitle = Find<Text>("m_textTitle");
        m_textUpgradePrompt = Find<Text>("m_textUpgradePrompt");
        m_btnCancel = Find<Button>("m_btnCancel");
        m_btnOK = Find<Button>("m_btnOK");
        m_objSlider = FindObject("m_objSlider");
        m_imgSlider = Find<Image>("m_imgSlider");
        m_textSliderRate = Find<Text>("m_textSliderRate");
        m_textPrompt = Find<Text>("m_textPrompt");
        m_textUID = Find<Text>("m_textUID");
        m_effectLight = FindObject("m_effectLight")?.RectTransform;
        m_rectUpdateTipBG = FindObject("m_rectUpdateTipBG")?.RectTransform;
        m_rectUpdatePrompt = FindObject("m_rectUpdatePrompt")?.RectTransform;
        m_rectUpdatePromptText = FindObject("m_rectUpdatePromptText")?.RectTransform;
    }

    GameObject? FindObject(string field)
    {
        // A field the template never named gives null silently; a named path that isn't found is
        // also logged.
        if (!m_paths.TryGetValue(field, out var path)) return null;
        var found = Transform.Find(path);
        if (found == null) Debug.LogWarning($"launch page: '{field}' names '{path}', which is not below the page");
        return found?.GameObject;
    }

    T? Find<T>(string field) where T : Component => FindObject(field)?.GetComponent<T>();

    /// <summary>Template fields: element paths, and the dots of the prompt animation.</summary>
    internal static bool SetField(FirstPage page, string field, JsonElement value)
    {
        switch (field)
        {
            case "m_minPoint": page.m_minPoint = value.GetString() ?? ""; return true;
            case "m_maxPoint": page.m_maxPoint = value.GetString() ?? ""; return true;
            // These names must match the ones ResolveElements asks for, so a new element needs an
            // entry in both places.
            case "m_textVersion" or "m_objUpgradePanel" or "m_textTitle" or "m_textUpgradePrompt" or "m_btnCancel" or "m_btnOK"
                or "m_objSlider" or "m_imgSlider" or "m_textSliderRate" or "m_textPrompt" or "m_textUID" or "m_effectLight"
                or "m_rectUpdateTipBG" or "m_rectUpdatePrompt" or "m_rectUpdatePromptText":
                page.m_paths[field] = value.GetString() ?? "";
                return true;
            // Tells the caller that the page has no such field.
            default: return false;
        }
    }
}
