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
                if (AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update) is { } updates && EngineObject.IsAlive(updates))
                    updates.StartRoutine(updates.OnDownloadResource());
                else Debug.LogError($"the update manager \"{ManagerName.Update}\" is missing; nothing is downloaded");
                break;
            case UpdateState.error:
                Debug.LogError(info.message);
                break;
            case UpdateState.complete:
                var facade = AppFacade.Instance;
                facade.RemoveMultiCommand(NotiConst.UPDATE_MESSAGE);
                facade.RemoveMultiCommand(NotiConst.UPDATE_PROGRESS);
                Debug.Log("UpdateMessage: the update phase is complete");
                var lua = facade.GetManager<LuaManager>(ManagerName.Lua);
                // The update manager's path may end while the scripts run: they are not started a second time.
                if (lua is { loop: not null })
                    Debug.Log("UpdateMessage: the scripts already run; they are not started again");
                else
                {
                    // A Lua start that fails ends here: no configuration bundles, no "StartLogin".
                    if (lua != null && !lua.TryInitStart()) break;
                    facade.GetManager<ConfigManager>(ManagerName.Config)?.InitStart();
                }
                facade.SendMessageCommand(NotiConst.START_Login);
                break;
        }
    }
}
