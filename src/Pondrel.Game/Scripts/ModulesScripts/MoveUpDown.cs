using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A platform that shuttles up and down between two bounds around where it started; a one-way part
/// stops for good at the first bound it passes.
/// </summary>
public sealed class MoveUpDown : Behaviour
{
    public float upDis;
    public float downDis;
    public int startForward;
    public int moveForward;
    public bool oneWay;
    public float moveSpeed;
    public Vector3 startPos;

    protected override void Start()
    {
        startPos = transform.position;
        moveForward = startForward > 0 ? 1 : -1;
    }

    protected override void FixedUpdate()
    {
        transform.position += Vector3.UnitY * ((float)moveForward * Time.fixedDeltaTime * moveSpeed);
        float y = transform.position.Y;
        if (y > startPos.Y + upDis) moveForward = oneWay ? 0 : -1;
        else if (y < startPos.Y - downDis) moveForward = oneWay ? 0 : 1;
    }
}
