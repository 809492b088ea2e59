using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Sends the enemies of a run in from beyond the right edge: a standing pair of wasps, one red wasp
/// at a time once the score is above 100, bombs above 150 and birds from 200 (each later with the
/// gentler ramp).
/// </summary>
public sealed class MonsterManager : Behaviour
{
    public const float SpawnX = 18f;
    public const float SpawnZ = 2f;
    public const float WaspMinY = -2.8f;
    public const float WaspMaxY = 2.18f;
    public const float StartDelay = 6f;

    /// <summary>Scaled seconds between two birds, so a flock reads as a flock and not a wall.</summary>
    public const float BirdSpacing = 1.4f;
    /// <summary>Scaled seconds after a bomb has gone before the next one is armed.</summary>
    public const float BombCooldown = 7f;

    public Template? wasp;
    public Template? red_wasp;
    public Template? bird;
    public Template? bombat;
    public GameObject? hero;
    public bool startnow;

    public static int MonsterVal;
    public static int red;
    public static int bomb;
    public static int birdcount;
    public static int Monster_count;
    public static int objects_count;

    readonly List<GameObject> _birds = new(8);
    GameObject? _lastBomb;
    double _nextBirdAt;
    double _bombGoneAt = double.NegativeInfinity;
    bool _bombOut;

    public override void Start()
    {
        birdcount = 2;
        MonsterVal = 2;
        red = 1;
        StartCoroutine(wait());
    }

    IEnumerator<Wait> wait()
    {
        yield return Wait.Seconds(StartDelay);
        startnow = true;
    }

    public override void Update()
    {
        float heroY = hero != null ? hero.transform.position.Y : 0f;
        if (startnow)
        {
            if (IngameScore.score > AssistRules.Threshold(world, 150f) && bomb == 1)
            {
                bomb = 0;
                if (bombat != null)
                {
                    _lastBomb = Instantiate(bombat, new Vector3(SpawnX, heroY, SpawnZ));
                    _bombOut = true;
                }
            }
            if (IngameScore.score > AssistRules.Threshold(world, 100f) && red == 1)
            {
                red = 0;
                if (red_wasp != null) Instantiate(red_wasp, new Vector3(SpawnX, heroY, SpawnZ));
            }
            if (MonsterVal > 0)
            {
                MonsterVal -= 1;
                if (wasp != null) Instantiate(wasp, new Vector3(SpawnX, Random.Range(WaspMinY, WaspMaxY), SpawnZ));
            }
        }
        if (MonsterVal == 0 && IngameScore.score >= AssistRules.Threshold(world, 200f) && BirdAllowed())
        {
            if (bird != null) _birds.Add(Instantiate(bird, new Vector3(SpawnX, Random.Range(WaspMinY, WaspMaxY), SpawnZ)));
            _nextBirdAt = Time.timeAsDouble + BirdSpacing;
        }
        ArmBomb();
    }

    /// <summary>No more than <see cref="birdcount"/> birds in the sky at once, spaced out in time.</summary>
    bool BirdAllowed()
    {
        for (int i = _birds.Count - 1; i >= 0; i--)
            if (_birds[i].isDestroyed) _birds.RemoveAt(i);
        return _birds.Count < birdcount && Time.timeAsDouble >= _nextBirdAt;
    }

    /// <summary>Once the score passes 150, a new bomb is armed a while after the previous one has gone.</summary>
    void ArmBomb()
    {
        if (_bombOut && (_lastBomb == null || _lastBomb.isDestroyed))
        {
            _bombOut = false;
            _lastBomb = null;
            _bombGoneAt = Time.timeAsDouble;
        }
        if (bomb == 0 && !_bombOut && IngameScore.score > AssistRules.Threshold(world, 150f) && Time.timeAsDouble >= _bombGoneAt + BombCooldown)
        {
            // The first bomb of a run comes as soon as the score allows it.
            bomb = 1;
        }
    }
}
