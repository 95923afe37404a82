using KZTools;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The outcome of a resource update: consent to a download, an error, or the end of the update phase.</summary>
public class UpdateMessageCommand : ICommand
{
    public void Execute(IMessage message)
    {
        var info = message.Body as UpdateInfo ?? throw new ArgumentException($"\"{NotiConst.UPDATE_MESSAGE}\" needs an {nameof(UpdateInfo)} body");
        switch (info.state)
        {
            case UpdateState.choice:
                ResourcesChecker.agreeDownLoad = true;
                break;
            case UpdateState.start:
                FirstPage.Instance?.ShowLoading();
                break;
            case UpdateState.error:
                Debug.LogError(info.message);
                break;
            case UpdateState.complete:
                var facade = AppFacade.Instance;
                facade.RemoveMultiCommand(NotiConst.UPDATE_MESSAGE);
                facade.RemoveMultiCommand(NotiConst.UPDATE_PROGRESS);
                Debug.Log("UpdateMessage: the update phase is complete");
                // A Lua start that fails ends here: no configuration bundles, no "StartLogin".
                facade.GetManager<LuaManager>(ManagerName.Lua)?.InitStart();
                facade.GetManager<ConfigManager>(ManagerName.Config)?.InitStart();
                facade.SendMessageCommand(NotiConst.START_Login);
                break;
        }
    }
}
