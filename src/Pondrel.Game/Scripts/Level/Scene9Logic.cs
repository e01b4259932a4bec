using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Level 9: while <see cref="ball"/> is left of the middle, a fresh wooden ball is fed in at most once a second.</summary>
public sealed class Scene9Logic : Behaviour
{
    public Prefab? woodBall;
    public Transform? ball;
    public float coldDown;
    public GameObject? tempBall;

    private static readonly Quaternion Turn = Euler.FromEuler(0, 90, 90);

    protected override void Start()
    {
        coldDown = 0;
        if (woodBall is not null) tempBall = Instantiate(woodBall, new Vector3(-3, 2.5f, 0), Turn);
    }

    protected override void Update()
    {
        coldDown += Time.deltaTime;
        if (ball != null && ball.position.X < 0 && coldDown > 1)
        {
            coldDown = 0;
            if (tempBall != null) Destroy(tempBall);
            if (woodBall is not null) tempBall = Instantiate(woodBall, new Vector3(-3.5f, 3, 0), Turn);
        }
    }
}
