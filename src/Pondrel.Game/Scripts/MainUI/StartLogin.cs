using System.Collections;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// Signs a returning guest in when the menu opens: waits briefly for the connection, then sends the
/// login; an unknown account leaves the login panel up for the guest button.
/// </summary>
public sealed class StartLogin : Behaviour
{
    public float waitSeconds = 3f;

    protected override void Start()
    {
        if (GameData.instance != null && GameData.instance.IsLoggedIn) { GameData.instance.ChangeStartPanel(1); return; }
        StartCoroutine(LogInWhenConnected());
    }

    private IEnumerator LogInWhenConnected()
    {
        float waited = 0;
        while (GameData.instance != null && !GameData.instance.Connection.IsConnected && waited < waitSeconds)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        GameData.LogIn();
    }
}
