using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A background strip that slides left and jumps back to its start once it has left the view.</summary>
public sealed class bg_moves : Behaviour
{
    public float speed;
    public float x_end;
    public float x_start;

    public override void Update()
    {
        transform.Translate(-speed * Time.deltaTime, 0f, 0f);
        var p = transform.position;
        if (p.X < x_end) transform.position = new Vector3(x_start, p.Y, 0f);
    }
}

/// <summary>A cloud that drifts left and comes back from the right at a new height.</summary>
public sealed class clouds : Behaviour
{
    public float speed;
    public float x_end;
    public float x_start;
    public float top_y;
    public float buttom_y;

    public override void Update()
    {
        transform.Translate(-speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X < x_end)
            transform.position = new Vector3(x_start, Random.Range(top_y, buttom_y), 0f);
    }
}

/// <summary>Scrolls the picture inside its frame by moving the texture offset.</summary>
public sealed class offset_backgrounds : Behaviour
{
    public float speed;
    public bool x;
    public bool y;
    public Material? material;
    public Vector2 offset;

    public override void Start() => material = GetComponent<SpriteRenderer>()?.material;

    public override void Update()
    {
        if (x) offset = new Vector2(speed, 0f);
        if (y) offset = new Vector2(0f, speed);
        if (material != null) material.mainTextureOffset += offset * Time.deltaTime;
    }
}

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
