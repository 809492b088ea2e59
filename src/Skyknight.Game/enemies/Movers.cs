using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The loop across the sky that wasps, bats and drifting birds fly: in at <c>xstart</c> at a random
/// height from <c>ymin</c> to <c>ymax</c>, leftwards, and past <c>xend</c> in again at a new height.
/// </summary>
internal static class SkyLoop
{
    public static void Enter(Transform t, GameRandom random, float xstart, float ymin, float ymax) =>
        t.position = new Vector3(xstart, random.Range(ymin, ymax), 0f);

    /// <summary>One frame's flight of <paramref name="step"/> units along x (negative: leftwards), coming round past <paramref name="xend"/>.</summary>
    public static void Fly(Transform t, GameRandom random, float step, float xstart, float xend, float ymin, float ymax)
    {
        t.Translate(step, 0f, 0f);
        if (t.position.X < xend) Enter(t, random, xstart, ymin, ymax);
    }

    /// <summary>What a flying enemy looks up on its own object as it starts; its box is made touchable again.</summary>
    public static void TakeParts(Behaviour self, out Animator? anim, out Rigidbody2D? rg, out BoxCollider2D? b2d)
    {
        anim = self.GetComponent<Animator>();
        rg = self.GetComponent<Rigidbody2D>();
        b2d = self.GetComponent<BoxCollider2D>();
        if (b2d != null) b2d.enabled = true;
    }
}

/// <summary>Carries its object leftwards with the sky and sends it back to the right at a new height.</summary>
public sealed class enemy_moves : Behaviour
{
    public float xstart;
    public float xend;
    public float ymin;
    public float ymax;
    public static float speed = -3f;

    public override void Start() => SkyLoop.Enter(transform, Random, xstart, ymin, ymax);

    public override void Update() => SkyLoop.Fly(transform, Random, speed * Time.deltaTime, xstart, xend, ymin, ymax);
}

/// <summary>Carries its object leftwards at a fast pace until it is far off screen, then removes it.</summary>
public sealed class dangons : Behaviour
{
    public const float RemoveX = -53.98f;

    public static float speed = -7f;

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X < RemoveX) Destroy(gameObject);
    }
}

/// <summary>Moves its object along a chain of cubic curves, one second of scaled time per curve, for ever.</summary>
public sealed class followRoute : Behaviour
{
    public Transform[] routes = [];
    public int routeToGo;
    public float tParam;
    public Vector3 objectPosition;
    public float speedModifier;
    public float wait;
    public bool coroutineAllowed;

    public override void Start()
    {
        routeToGo = 0;
        tParam = 0f;
        coroutineAllowed = true;
        speedModifier = 0f;
        StartCoroutine(GOnow());
    }

    IEnumerator<Wait> GOnow()
    {
        yield return Wait.Seconds(wait);
        speedModifier = 1f;
    }

    public override void Update()
    {
        if (coroutineAllowed) StartCoroutine(GoByTheRoute(routeToGo));
    }

    IEnumerator<Wait> GoByTheRoute(int routeNum)
    {
        coroutineAllowed = false;
        // A route needs four points; anything less is skipped rather than read out of range.
        if (routeNum < 0 || routeNum >= routes.Length || routes[routeNum] == null || routes[routeNum].childCount < 4)
        {
            Advance();
            yield break;
        }
        var route = routes[routeNum];
        Vector3 p0 = route.GetChild(0).position;
        Vector3 p1 = route.GetChild(1).position;
        Vector3 p2 = route.GetChild(2).position;
        Vector3 p3 = route.GetChild(3).position;
        while (tParam < 1f)
        {
            tParam += Time.deltaTime * speedModifier;
            float t = tParam;
            float u = 1f - t;
            float a = u * u * u;
            float b = t * (u * u * 3f);
            float c = t * t * (u * 3f);
            float d = t * t * t;
            objectPosition = new Vector3(
                a * p0.X + b * p1.X + c * p2.X + d * p3.X,
                a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y,
                a * p0.Z + b * p1.Z + c * p2.Z + d * p3.Z);
            transform.position = objectPosition;
            yield return Wait.EndOfFrame;
        }
        Advance();
    }

    void Advance()
    {
        routeToGo += 1;
        tParam = 0f;
        if (routeToGo > routes.Length - 1) routeToGo = 0;
        coroutineAllowed = true;
    }
}
