using System.Collections;
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// A wheel that turns a quarter turn per hit on its trigger and slides between two limits when its
/// side pads are hit. Every operation stops what runs first, so the latest hit wins and the wheel never
/// turns and slides at once. The side markers show which ways it can still slide.
/// </summary>
public sealed class WheelObj : Behaviour
{
    public float maxLeft;
    public float maxRight;
    public GameObject? leftObj;
    public GameObject? rightObj;

    private const float TurnStep = 5f;
    private const float SlideStep = 0.1f;
    private const float StepWait = 0.05f;

    public void RotateShun()
    {
        StopAllCoroutines();
        StartCoroutine("WheelRotateShun");
    }

    public void RotateNi()
    {
        StopAllCoroutines();
        StartCoroutine("WheelRotateNi");
    }

    public void MoveToLeft()
    {
        StopAllCoroutines();
        StartCoroutine("ToLeft");
    }

    public void MoveToRight()
    {
        StopAllCoroutines();
        StartCoroutine("ToRight");
    }

    protected override void Update()
    {
        float x = transform.position.X;
        if (leftObj != null) SetShown(leftObj, x > maxLeft);
        if (rightObj != null) SetShown(rightObj, x < maxRight);
    }

    private static void SetShown(GameObject go, bool shown)
    {
        if (go.activeSelf != shown) go.SetActive(shown);
    }

    private IEnumerator WheelRotateShun() => Turn(-TurnStep);

    private IEnumerator WheelRotateNi() => Turn(TurnStep);

    // The first step is taken without a test so a turn always leaves the multiple of 90 it starts on;
    // the window then stops it on the next one, even when the angle reads a hair off.
    private IEnumerator Turn(float step)
    {
        TurnBy(step);
        yield return new WaitForSeconds(StepWait);
        while (true)
        {
            float r = transform.localEulerAngles.Z % 90f;
            if (!(r > 4f && r < 89f)) yield break;
            TurnBy(step);
            yield return new WaitForSeconds(StepWait);
        }
    }

    private void TurnBy(float step)
    {
        var e = transform.localEulerAngles;
        transform.rotation = Euler.FromEuler(e.X, e.Y, e.Z + step);
    }

    private IEnumerator ToLeft()
    {
        while (transform.position.X > maxLeft)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X - SlideStep, p.Y, p.Z);
            yield return new WaitForSeconds(StepWait);
        }
    }

    private IEnumerator ToRight()
    {
        while (transform.position.X < maxRight)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X + SlideStep, p.Y, p.Z);
            yield return new WaitForSeconds(StepWait);
        }
    }
}
