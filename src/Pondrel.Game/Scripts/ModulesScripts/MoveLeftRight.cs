using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A platform that shuttles left and right between two bounds around where it started. It turns only
/// after passing a bound, so it may overshoot by one step's travel; the bounds never follow later moves.
/// </summary>
public sealed class MoveLeftRight : Behaviour
{
    public float leftDis;
    public float rightDis;
    public int startForward;
    public int moveForward;
    public float moveSpeed;
    public Vector3 startPos;

    protected override void Start()
    {
        startPos = transform.position;
        moveForward = startForward > 0 ? 1 : -1;
    }

    protected override void FixedUpdate()
    {
        transform.position += Vector3.UnitX * ((float)moveForward * Time.fixedDeltaTime * moveSpeed);
        float x = transform.position.X;
        if (x > startPos.X + rightDis) moveForward = -1;
        else if (x < startPos.X - leftDis) moveForward = 1;
    }
}
