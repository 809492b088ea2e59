using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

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
