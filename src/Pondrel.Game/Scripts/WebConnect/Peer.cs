using Pondrel.Engine;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>The game's connection: responses go to the hub, connection news to the hub that owns it.</summary>
public sealed class Peer : PeerBase
{
    private readonly GameData? _owner;

    public Peer() { }

    /// <summary>The hub's own connection: it hears when the connection comes up or goes.</summary>
    public Peer(GameData owner) { _owner = owner; }

    public override void OnOperationResponse(short opreationCode, ReceiveResponse response)
        => GameData.HandleOperationResponse(opreationCode, response);

    public override void OnEvent(short eventCode, Dictionary<short, object?> dict)
        => Debug.Log("收到服务器事件，事件代码：" + eventCode);

    public override void OnDisConnect(Exception connectException)
    {
        Debug.Log("连接断开");
        _owner?.LinkLost(connectException);
    }

    public override void OnConnected(string message)
    {
        Debug.Log("连接成功");
        _owner?.LinkUp();
    }

    public override void OnException(Exception exception) => Debug.Log("连接异常：" + exception.Message);
}
