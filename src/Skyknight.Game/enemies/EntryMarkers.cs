using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A thin gold tab at the right edge of the view, at the height an enemy will come in at, from a
/// second before it shows. It reads only where enemies already are: an enemy's height is decided
/// by the time it stands beyond the edge (the spawner and the sky loop place it there), so the
/// marker never asks the dice and never changes a draw. One that is placed less than a second
/// from the edge (a wasp coming round again) is marked for the time it has.
/// </summary>
public sealed class EntryMarkers : Behaviour
{
    /// <summary>Seconds of warning, at the enemy's own speed.</summary>
    public const float Lead = 1f;
    /// <summary>World units between the view's edge and the tab's centre.</summary>
    public const float Inset = 0.22f;

    public SpriteRenderer[] markers = [];
    public Camera? view;

    public override void Update()
    {
        int used = 0;
        if (view != null && !GameManager.gameover)
        {
            float edge = view.transform.position.X + view.viewWidth * 0.5f;
            var objects = world.Objects;
            for (int i = 0; i < objects.Count && used < markers.Length; i++)
            {
                var go = objects[i];
                if (!go.activeInHierarchy) continue;
                float speed = Incoming(go);
                if (speed <= 0f) continue;
                var p = go.transform.position;
                float half = go.GetComponent<SpriteRenderer>() is { } r ? r.size.X * 0.5f : 0.5f;
                float gap = p.X - half - edge;
                if (gap <= 0f || gap > speed * Lead) continue;
                Place(markers[used++], edge - Inset, p.Y, 1f - gap / (speed * Lead));
            }
        }
        for (int i = used; i < markers.Length; i++)
            if (markers[i].gameObject.activeSelf) markers[i].gameObject.SetActive(false);
    }

    /// <summary>Leftward speed of an enemy still to come in, in world units a second; 0 for anything else.</summary>
    static float Incoming(GameObject go)
    {
        switch (go.tag)
        {
            case Tags.Wasp: return -wasp.speed;
            case Tags.RedWasp: return -red_wsap.speed;
            case Tags.Bomb: return -dangons.speed;
            case Tags.Bird: return go.GetComponent<smallBirds>() is { } b ? -b.speed : 0f;
            // The red wasps' shots carry the bats' tag; only a bat is a bat.
            case Tags.Bat: return go.GetComponent<bat>() != null ? -bat.speed : 0f;
            default: return 0f;
        }
    }

    static void Place(SpriteRenderer marker, float x, float y, float near)
    {
        var go = marker.gameObject;
        go.transform.position = new System.Numerics.Vector3(x, y, go.transform.position.Z);
        // Fades in as the enemy nears: a warning that grows, never a blink.
        marker.color = Color.White.WithAlpha(0.6f + 0.4f * near);
        if (!go.activeSelf) go.SetActive(true);
    }
}
