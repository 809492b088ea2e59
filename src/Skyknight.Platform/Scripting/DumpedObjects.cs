using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Skyknight.Platform.Scripting;

/// <summary>
/// The state dump's view of the scene: the camera, object counts, and for every shown object its
/// position, how it is drawn, its text and its fill. Shown objects are keyed by name; a name that
/// several shown objects carry becomes Name#1, Name#2, ... in the order the objects were created.
/// </summary>
internal static class DumpedObjects
{
    public static void WriteCamera(Utf8JsonWriter w, World world)
    {
        w.WritePropertyName("camera");
        if (world.Graphics.MainCamera is not { } cam)
        {
            w.WriteNullValue();
            return;
        }
        float aspect = world.Graphics.Aspect;
        float height = aspect > 0f && float.IsFinite(aspect) ? cam.viewWidth / aspect : 0f;
        w.WriteStartObject();
        WriteVector(w, "position", cam.transform.position);
        w.WriteStartArray("size");
        StateDump.WriteFloat(w, cam.viewWidth);
        StateDump.WriteFloat(w, height);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static void Write(Utf8JsonWriter w, World world)
    {
        var byName = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var byTag = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var shown = new List<GameObject>(world.Objects.Count);
        foreach (var go in world.Objects)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            shown.Add(go);
            byName[go.name] = byName.GetValueOrDefault(go.name) + 1;
            byTag[go.tag] = byTag.GetValueOrDefault(go.tag) + 1;
        }

        w.WriteStartObject("objects");
        w.WriteNumber("total", shown.Count);
        WriteCounts(w, "byName", byName);
        WriteCounts(w, "byTag", byTag);
        w.WriteEndObject();

        var keyed = Keyed(shown, byName);

        w.WriteStartObject("positions");
        foreach (var (key, go) in keyed) WriteVector(w, key, go.transform.position);
        w.WriteEndObject();

        w.WriteStartObject("looks");
        foreach (var (key, go) in keyed) WriteLook(w, key, go);
        w.WriteEndObject();

        w.WriteStartObject("texts");
        foreach (var (key, go) in keyed)
            if (go.GetComponent<UiText>() is { } label) w.WriteString(key, label.text);
        w.WriteEndObject();

        w.WriteStartObject("fills");
        foreach (var (key, go) in keyed)
            if (go.GetComponent<UiImage>() is { fillMethod: not FillMethod.None } image) StateDump.WriteFloat(w, key, image.fillAmount);
        w.WriteEndObject();
    }

    /// <summary>Every shown object under its key, sorted by key; numbers follow the creation order.</summary>
    static SortedDictionary<string, GameObject> Keyed(List<GameObject> shown, SortedDictionary<string, int> byName)
    {
        // The live list is kept in creation order; sorting says so, whatever the list does later.
        shown.Sort(static (a, b) => a.order.CompareTo(b.order));
        var keyed = new SortedDictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var go in shown)
            if (byName[go.name] == 1) keyed.Add(go.name, go);
        // A number that an object's own name already takes ("Box#1" beside two "Box") is skipped,
        // so every shown object gets a key.
        var lastNumber = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in shown)
        {
            if (byName[go.name] == 1) continue;
            int n = lastNumber.GetValueOrDefault(go.name);
            string key;
            do key = go.name + "#" + (++n).ToString(CultureInfo.InvariantCulture);
            while (keyed.ContainsKey(key));
            lastNumber[go.name] = n;
            keyed.Add(key, go);
        }
        return keyed;
    }

    static void WriteLook(Utf8JsonWriter w, string key, GameObject go)
    {
        w.WriteStartObject(key);
        StateDump.WriteFloat(w, "rotation", go.transform.eulerZ);
        if (go.GetComponent<Graphic>() is { } g)
        {
            w.WriteBoolean("flipX", g.flipX);
            w.WriteBoolean("flipY", g.flipY);
        }
        if (go.GetComponent<Animator>() is { } animator) w.WriteString("animator", animator.currentState);
        if (go.GetComponent<SpriteFlash>() is { } flash)
        {
            w.WriteStartObject("flash");
            StateDump.WriteFloat(w, "amount", flash.amount);
            w.WriteNumber("count", flash.flashCount);
            w.WriteEndObject();
        }
        if (go.GetComponent<ParticleSystem>() is { } particles)
        {
            w.WriteStartObject("particles");
            w.WriteBoolean("playing", particles.isPlaying);
            w.WriteNumber("count", particles.particleCount);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, string key, Vector3 p)
    {
        w.WriteStartArray(key);
        StateDump.WriteFloat(w, p.X);
        StateDump.WriteFloat(w, p.Y);
        StateDump.WriteFloat(w, p.Z);
        w.WriteEndArray();
    }

    static void WriteCounts(Utf8JsonWriter w, string name, SortedDictionary<string, int> counts)
    {
        w.WriteStartObject(name);
        foreach (var (key, n) in counts) w.WriteNumber(key, n);
        w.WriteEndObject();
    }
}
