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
