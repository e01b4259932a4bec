using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A scene component with a connection of its own to a server on this machine, for trying the server
/// out; its answers go to the same handler as the hub's.
/// </summary>
public sealed class ConnectManager : Behaviour
{
    public Peer peer = new();
    private bool _connected;

    protected override void OnEnable()
    {
        if (_connected) return;
        _connected = true;
        peer.Connect("127.0.0.1", 11904);
    }

    protected override void Update() => peer.Service();

    protected override void OnDestroy() => peer.Disconnect();

    public void ConnectedToServer() { }
}
