using System.Collections;
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The cake: sticks to the first wall or wood it touches, hangs there for <see cref="dropTime"/>, then
/// drops and breaks on the next thing it touches that is neither a balloon nor what it stuck to.
/// </summary>
public sealed class CakeManager : Behaviour
{
    public FixedJoint? tempFixedJoint;
    public AudioSource? audioSource;
    public Rigidbody? rgbd;
    public float dropTime = 3f;
    public float stuckTime;
    public int state;
    public TextMesh? countText;
    public GameObject? firstStuckObject;

    protected override void Awake()
    {
        state = 0;
        audioSource = GetComponent<AudioSource>();
        rgbd = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var p = transform.position;
        if (p.Y > 17 || p.Y < -6.2f || p.X > 8 || p.X < -8)
        {
            lifeEnd();
            return;
        }
        if (state == 2)
        {
            stuckTime += Time.deltaTime;
            if (stuckTime > 3f) lifeEnd();
        }
        else if (state == 1)
        {
            stuckTime += Time.deltaTime;
            if (stuckTime > dropTime)
            {
                if (tempFixedJoint != null) Destroy(tempFixedJoint);
                stuckTime = 0;
                state = 2;
                if (countText is not null) countText.gameObject.SetActive(false);
            }
        }
        if ((state == 0 || state == 2) && rgbd is not null) FaceMotion(rgbd.velocity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (state == 0 && (other.CompareTag("Wall") || other.CompareTag("Wood")))
        {
            tempFixedJoint = gameObject.AddComponent(new FixedJoint { connectedBody = collision.rigidbody });
            stuckTime = 0;
            state = 1;
            audioSource?.Play();
            if (countText is not null) countText.gameObject.SetActive(true);
            StartCoroutine(CountDown());
            firstStuckObject = other;
        }
        else if (state == 2 && !other.CompareTag("Balloon") && other != firstStuckObject)
        {
            lifeEnd();
        }
    }

    /// <summary>Digits 2, 1, 0 one real second apart; the drop itself goes by <see cref="dropTime"/>.</summary>
    private IEnumerator CountDown()
    {
        int i = 2;
        do
        {
            yield return new WaitForSecondsRealtime(1f);
            if (countText is not null) countText.text = i.ToString();
            i--;
        } while (i >= 0);
    }

    /// <summary>The angle the cake takes for a velocity, in degrees about the view axis; null keeps it.</summary>
    public static float? FacingAngle(float vx, float vy)
    {
        if (vx > -0.5f && vx < 0.5f)
        {
            if (vy > 0.5f) return 0f;
            if (vy < -0.5f) return 180f;
            return null;
        }
        if (vx > 0.5f) return vy > 0.5f ? -45f : vy < -0.5f ? -135f : -90f;
        return vy > 0.5f ? 45f : vy < -0.5f ? 135f : 90f;
    }

    private void FaceMotion(Vector3 v)
    {
        if (FacingAngle(v.X, v.Y) is float angle) transform.eulerAngles = new Vector3(0, 0, angle);
    }

    public void lifeEnd() => Destroy(gameObject);
}
