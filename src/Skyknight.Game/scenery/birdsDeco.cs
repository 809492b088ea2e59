using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Decorative birds that take off up and to the left six seconds after they appear.</summary>
public sealed class birdsDeco : Behaviour
{
    public bool nowit;

    public override void Start()
    {
        nowit = false;
        StartCoroutine(starts());
    }

    IEnumerator<Wait> starts()
    {
        yield return Wait.Seconds(6f);
        nowit = true;
    }

    public override void Update()
    {
        if (nowit)
        {
            transform.Translate(-10f * Time.deltaTime, 0f, 0f);
            transform.Translate(0f, 4f * Time.deltaTime, 0f);
        }
        if (transform.position.Y >= 10.15f) Destroy(gameObject);
    }
}
