/*
 * Drops one food item at start, then one after each random pause, in a coroutine that has no end
 * of its own.
 */
using System.Numerics;
using Skyknight.Platform;
using W = Skyknight.Platform.Wait;

namespace Skyknight.Game;

/// <summary>Drops a food item at a random height every two to four seconds.</summary>
public sealed class FoodProvider : Behaviour
{
    public const float MinY = -1.7f;
    public const float MaxY = 4.3f;

    public Template? foodpref;

    public override void Start()
    {
        SpawnStep();
        StartCoroutine(Wait());
    }

    void SpawnStep()
    {
        var p = transform.position;
        // Only the height is redrawn; x is kept, so the provider's own placement decides where
        // food comes in.
        transform.position = new Vector3(p.X, Random.Range(MinY, MaxY), 0f);
        p = transform.position;
        if (foodpref != null) Instantiate(foodpref, new Vector3(p.X, p.Y, -1f));
    }

    IEnumerator<W> Wait()
    {
        while (true)
        {
            yield return W.Seconds(Random.Range(2, 5));
            SpawnStep();
        }
    }
}
