using Wrenly.Host.Assets;
using Wrenly.Host.Download;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Records;
using Wrenly.Host.Utilities;

namespace Wrenly.Host;

/// <summary>Registers the socket command and adds the managers to the root object in their fixed order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // The order is binding: each manager initialises as it is added, and later ones rely on earlier ones.
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<FileCache.RemoteFileCacheMgr>(ManagerName.RemoteFileCache);
        facade.AddManager<JDBStat>(ManagerName.JDBStat);
    }
}

/// <summary>Hands a socket event (an integer key and a value) to the scripts' Network.OnSocket.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, object?> pair) return;
        LuaScripts.Network.OnSocket(pair.Key, pair.Value);
    }
}
