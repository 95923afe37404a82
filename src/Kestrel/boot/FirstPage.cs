using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace Kestrel;

/// <summary>The launch page: made from the built-in "FirstPage" template and placed under "UI Root".</summary>
public class FirstPage : BaseView
{
    public const string TemplateName = "FirstPage";

    static FirstPage? _instance;

    public static FirstPage? Instance => _instance;

    /// <summary>Makes the page and sends "StartGame".</summary>
    public static void Create()
    {
        CreateFromResFold();
        if (_instance == null) throw new InvalidOperationException($"the launch page could not be created: the built-in template \"{TemplateName}\" is missing or has no {nameof(FirstPage)} component");
        _instance.StartGame();
    }

    public static void CreateFromResFold()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, "Resources", TemplateName + ".prefab.json");
        GameObject? page = null;
        if (File.Exists(path))
        {
            try { page = TemplateInstantiator.Instantiate(TemplateReader.ReadFile(path), null).FirstOrDefault(); }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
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
        var uiRoot = GameObject.Find("UI Root");
        if (uiRoot != null) objPage.Transform.SetParent(uiRoot.Transform, false);
        objPage.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        objPage.Transform.LocalScale = System.Numerics.Vector3.One;
        objPage.SetActive(true);
    }

    public void StartGame()
    {
        facade.SendMessageCommand(NotiConst.START_Game);
        facade.RemoveCommand(NotiConst.START_Game);
    }

    public void Close()
    {
        DestroyImmediate(GameObject);
        Debug.Log("close ..........");
    }
}
