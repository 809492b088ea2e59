/*
 * Moves an object along its routes in turn, one coroutine run per curve. Update starts a run of
 * GoByTheRoute, which steps tParam from 0 to 1 and then calls Advance to pick the next route. The
 * coroutineAllowed flag links them: a run clears it on entry and Advance sets it again, so two
 * runs don't share tParam.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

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
        // Until now the modifier was 0, so a run already started kept tParam at 0 and held the
        // object on the first point of its curve.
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
            // These cubic Bezier weights add up to 1: at t 0.5 they are 0.125, 0.375, 0.375 and
            // 0.125. The inner points p1 and p2 bend the path without lying on it.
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
