using System.Collections;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The door's target pad: a projectile swings the door open and starts a five-second countdown in real
/// time (it runs on while the game is paused); the door swings back at its end. Hits during the
/// countdown are ignored.
/// </summary>
public sealed class BrickDoorButton : Behaviour
{
    public BrickDoor? brickDoor;
    public TextMesh? countText;
    public bool canChange;

    protected override void Start() => canChange = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet") || !canChange) return;
        if (brickDoor != null) brickDoor.DoorShun();
        StartCoroutine("CountDown");
        if (countText != null) countText.gameObject.SetActive(true);
        canChange = false;
    }

    private IEnumerator CountDown()
    {
        int n = 4;
        do
        {
            if (countText != null) countText.text = n.ToString();
            yield return new WaitForSecondsRealtime(1f);
            n--;
        } while (n >= 0);
        if (brickDoor != null) brickDoor.DoorNi();
        if (countText != null) countText.gameObject.SetActive(false);
        canChange = true;
    }
}
