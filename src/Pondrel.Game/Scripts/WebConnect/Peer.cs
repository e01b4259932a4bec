using Pondrel.Engine;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>The game's connection: responses go to the hub, the rest is only logged.</summary>
public sealed class Peer : PeerBase
{
    public override void OnOperationResponse(short opreationCode, ReceiveResponse response)
        => GameData.HandleOperationResponse(opreationCode, response);

    public override void OnEvent(short eventCode, Dictionary<short, object?> dict)
        => Debug.Log("收到服务器事件，事件代码：" + eventCode);

    public override void OnDisConnect(Exception connectException) => Debug.Log("连接断开");

    public override void OnConnected(string message) => Debug.Log("连接成功");

    public override void OnException(Exception exception) => Debug.Log("连接异常");
}
