/*
 * Checks the physics step's trigger reports against a brute-force pass over all collider pairs, in
 * random but seeded scenes. Jumble builds and disturbs the scene, Recorder writes what objects
 * hear into a shared list, and PairwiseReference works out what that list should hold. The order
 * within a frame matters: clear the list, update the world, run the reference on the colliders as
 * that step left them, and only then disturb the scene. Further tests bound the pairs tested and
 * the memory a step allocates.
 */
using System.Numerics;
using Skyknight.Platform.Tests.Core;

namespace Skyknight.Platform.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>
    /// Equals the fixed physics step, so at time scale 1 one update makes one step and frames can
    /// be counted as steps.
    /// </summary>
    const float StepFrame = Time.FixedDeltaTime;

    /// <summary>Writes every contact its object hears of, as "self&lt;-other/shape".</summary>
    sealed class Recorder : Behaviour
    {
        public List<string> Sink = null!;

        public override void OnTriggerEnter2D(Collider2D other) =>
            Sink.Add(gameObject.name + "<-" + other.gameObject.name + "/" + other.GetType().Name);
    }

    /// <summary>
    /// Every pair tested against every other, with the same liveness rules, kept as the yardstick
    /// the broad phase must match exactly, order included.
    /// </summary>
    sealed class PairwiseReference
    {
        /// <summary>
        /// Pairs that overlapped in the last Step, lower id first. Step replaces the whole set, so
        /// a pair that parts or goes off is forgotten and counts as new when it meets again.
        /// </summary>
        HashSet<(int, int)> _touching = [];

        /// <summary>
        /// Has to run once per physics step, since it compares with the pairs of its previous call;
        /// a second call on an unchanged scene returns an empty list.
        /// </summary>
        public List<string> Step(Physics2D physics)
        {
            var now = new HashSet<(int, int)>();
            var reports = new List<string>();
            var list = physics.Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                // Starting at i + 1 visits a pair once, in collider-list order, and the engine's
                // reports must come in that same order.
                for (int j = i + 1; j < list.Count; j++)
                {
                    Collider2D a = list[i], b = list[j];
                    if (!Live(a) || !Live(b) || ReferenceEquals(a.gameObject, b.gameObject)) continue;
                    var (amin, amax) = a.Bounds();
                    var (bmin, bmax) = b.Bounds();
                    // Strict comparisons let bounds that share an edge through to the exact test:
                    // with amax.X and bmin.X both 1, the pair is not skipped.
                    if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) continue;
                    if (!Physics2D.Overlap(a, b)) continue;
                    var key = (Math.Min(a.id, b.id), Math.Max(a.id, b.id));
                    now.Add(key);
                    if (_touching.Contains(key)) continue;
                    reports.Add(Line(a.gameObject, b));
                    reports.Add(Line(b.gameObject, a));
                }
            }
            _touching = now;
            return reports;
        }

        /// <summary>
        /// NaN bounds are ruled out here because these comparisons are false for NaN, so the bounds
        /// test in Step would not reject them.
        /// </summary>
        static bool Live(Collider2D c)
        {
            if (!c.enabled || !c.gameObject.activeInHierarchy || c.gameObject.isDestroyed) return false;
            var (min, max) = c.Bounds();
            return !(float.IsNaN(min.X) || float.IsNaN(min.Y) || float.IsNaN(max.X) || float.IsNaN(max.Y));
        }

        static string Line(GameObject self, Collider2D other) => self.name + "<-" + other.gameObject.name + "/" + other.GetType().Name;
    }

    /// <summary>A seeded jumble of boxes and circles: some moving, nested, scaled, doubled up or snapped to a grid.</summary>
    sealed class Jumble(World world, List<string> sink, int seed, float width)
    {
        /// <summary>
        /// The seed fixes the whole run through the order of draws. Adding, removing or moving one
        /// Range call changes what is drawn after it, so the same seeds would then give other
        /// scenes.
        /// </summary>
        readonly GameRandom _rng = new((ulong)seed);
        /// <summary>
        /// Destroyed objects stay in the list, so Spawn and Stir check isDestroyed on what they
        /// pick.
        /// </summary>
        readonly List<GameObject> _objects = [];
        int _made;

        public IReadOnlyList<GameObject> Objects => _objects;

        public GameObject Spawn()
        {
            var rng = _rng;
            Transform? parent = null;
            if (_objects.Count > 4 && rng.Range(0, 6) == 0)
            {
                var p = _objects[rng.Range(0, _objects.Count)];
                if (!p.isDestroyed) parent = p.transform;
            }
            var go = world.CreateObject("O" + _made++, parent);
            var at = new Vector3(rng.Range(0f, width), rng.Range(0f, 12f), 0);
            // A third sit on a half-unit grid, so edges meet exactly and left edges tie.
            if (rng.Range(0, 3) == 0) at = new Vector3(MathF.Round(at.X * 2) / 2, MathF.Round(at.Y * 2) / 2, 0);
            go.transform.position = at;
            if (rng.Range(0, 5) == 0)
                go.transform.localScale = new Vector3(rng.Range(-2f, 2f), rng.Range(0.5f, 2f), 1);

            // A quarter of the objects get two colliders, which may overlap but must not report
            // each other.
            int shapes = rng.Range(0, 4) == 0 ? 2 : 1;
            for (int s = 0; s < shapes; s++)
            {
                if (rng.Range(0, 2) == 0)
                {
                    var box = go.AddComponent<BoxCollider2D>();
                    box.size = new Vector2(rng.Range(0.1f, 2f), rng.Range(0.1f, 2f));
                    // Unit boxes on the half-unit grid make exact ties: unscaled at x 1 and 2, two
                    // of them meet at 1.5.
                    if (rng.Range(0, 3) == 0) box.size = new Vector2(1f, 1f);
                    if (s > 0) box.offset = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                }
                else
                {
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.radius = rng.Range(0.05f, 1f);
                    if (s > 0) circle.offset = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                }
            }
            if (rng.Range(0, 2) == 0)
            {
                var body = go.AddComponent<Rigidbody2D>();
                body.bodyType = rng.Range(0, 4) == 0 ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
                body.gravityScale = rng.Range(0f, 0.2f);
                body.velocity = new Vector2(rng.Range(-4f, 4f), rng.Range(-2f, 2f));
            }
            go.AddComponent<Recorder>().Sink = sink;
            _objects.Add(go);
            return go;
        }

        /// <summary>What the game does between frames: switch things off and on, move, remove, add.</summary>
        public void Stir()
        {
            var rng = _rng;
            int n = _objects.Count;
            // Integer division plus one: 40 objects give 5 picks, and the same object may be
            // picked twice.
            for (int k = 0; k < n / 10 + 1; k++)
            {
                var go = _objects[rng.Range(0, n)];
                if (go.isDestroyed) continue;
                // Out of 20 draws, 3 toggle a collider, 2 toggle the object, 1 destroys it, 3 move
                // it anywhere, 1 grows a box, and the other 10 nudge it by up to 0.3 per axis.
                switch (rng.Range(0, 20))
                {
                    case 0:
                    case 1:
                    case 2:
                        var c = go.GetComponent<Collider2D>();
                        if (c != null) c.enabled = !c.enabled;
                        break;
                    case 3:
                    case 4:
                        go.SetActive(!go.activeSelf);
                        break;
                    case 5:
                        world.Destroy(go);
                        break;
                    case 6:
                    case 7:
                    case 8:
                        go.transform.position = new Vector3(rng.Range(0f, width), rng.Range(0f, 12f), 0);
                        break;
                    case 9:
                        if (go.GetComponent<BoxCollider2D>() is { } box) box.size *= 1.5f;
                        break;
                    default:
                        go.transform.TranslateWorld(new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), 0));
                        break;
                }
            }
            for (int k = rng.Range(0, 3); k > 0; k--) Spawn();
        }
    }

    /// <summary>
    /// The rows vary the crowding, from 400 objects over a width of 80 to 250 over a width of 10.
    /// Whole lists are compared frame by frame, so a missing, extra or misplaced report fails.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 10f)]
    [InlineData(2, 120, 30f)]
    [InlineData(3, 250, 40f)]
    [InlineData(4, 250, 10f)]
    [InlineData(5, 400, 80f)]
    [InlineData(6, 60, 3f)]
    [InlineData(7, 300, 60f)]
    [InlineData(8, 150, 20f)]
    public void The_broad_phase_reports_exactly_what_testing_every_pair_reports(int seed, int count, float width)
    {
        var sink = new List<string>();
        Jumble jumble = null!;
        var world = Frames.WithScene(w =>
        {
            jumble = new Jumble(w, sink, seed, width);
            for (int i = 0; i < count; i++) jumble.Spawn();
        });
        var reference = new PairwiseReference();
        int reported = 0;

        for (int frame = 0; frame < 150; frame++)
        {
            // Now and then time stands still: no step, and nothing is reported.
            world.Time.timeScale = frame % 37 == 36 ? 0f : 1f;
            long steps = world.Physics.StepCount;
            sink.Clear();
            world.Update(StepFrame);
            // In a frozen frame (36, 73, 110 and 147) the reference is not run, so it keeps the
            // pairs of the last real step, and changes made meanwhile show up at the next one.
            List<string> expected = world.Physics.StepCount == steps ? [] : reference.Step(world.Physics);
            Assert.Equal(world.Time.timeScale == 0f ? steps : steps + 1, world.Physics.StepCount);
            Assert.Equal(expected, sink);
            reported += sink.Count;
            world.FinishFrame();
            jumble.Stir();
        }

        // Empty lists also compare equal, so a scene with hardly any contact would prove nothing.
        Assert.True(reported > 20, $"only {reported} reports: the layout hardly touches");
    }

    /// <summary>
    /// The upper limit grows linearly: 250 boxes may cost 1,500 tests where all pairs would be
    /// 31,125, and 4,000 boxes 24,000 against about 8 million. The lower limit catches a counter
    /// that does not count.
    /// </summary>
    [Theory]
    [InlineData(250)]
    [InlineData(1000)]
    [InlineData(4000)]
    public void The_pairs_tested_grow_with_the_number_of_colliders_not_its_square(int count)
    {
        var world = Frames.WithScene(w =>
        {
            // Three rows of boxes a column apart, all drifting the same way.
            for (int i = 0; i < count; i++)
            {
                var go = w.CreateObject("Box");
                // Integer division gives the column and the remainder the row: box 7 goes to (2,
                // 1). At 0.9 wide, neighbours leave a gap of 0.1, which the shared velocity
                // preserves.
                go.transform.position = new Vector3(i / 3, i % 3, 0);
                go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
                var body = go.AddComponent<Rigidbody2D>();
                body.isKinematic = true;
                body.velocity = new Vector2(1f, 0f);
            }
        });
        Frames.Run(world, 10, StepFrame);

        // Each box meets only its few neighbours in the grid; a plain pairwise test would compare count²/2.
        Assert.InRange(world.Physics.PairsTested, count - 3, 6 * count);
    }

    /// <summary>
    /// Each round adds 150 objects and destroys those at even indices before a step runs, so half
    /// of the new ones leave without having been through a sweep.
    /// </summary>
    [Fact]
    public void Colliders_joining_and_leaving_in_bulk_keep_the_sweep_right()
    {
        var sink = new List<string>();
        Jumble jumble = null!;
        var world = Frames.WithScene(w => jumble = new Jumble(w, sink, 99, 20f));
        var reference = new PairwiseReference();
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < 150; i++) jumble.Spawn();
            for (int i = 0; i < jumble.Objects.Count; i += 2) world.Destroy(jumble.Objects[i]);
            for (int frame = 0; frame < 5; frame++)
            {
                sink.Clear();
                world.Update(StepFrame);
                Assert.Equal(reference.Step(world.Physics), sink);
                world.FinishFrame();
            }
        }
        // Catches destroyed colliders that the physics still holds, and live ones it has lost.
        Assert.Equal(world.Physics.ColliderCount, CountLiveColliders(world));
    }

    static int CountLiveColliders(World world)
    {
        int n = 0;
        foreach (var go in world.Objects)
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is Collider2D) n++;
        return n;
    }

    /// <summary>
    /// Swings back and forth through its neighbours, jumps far and back, and blinks off and on,
    /// all on an 80-frame beat, so that after a few beats nothing new can happen.
    /// </summary>
    sealed class Swinger : Behaviour
    {
        /// <summary>
        /// Shifts the beat per object so that they do not all act in one frame; 400 objects spread
        /// 10 to each of the 40 beats.
        /// </summary>
        public int Phase;
        public int Contacts;
        Rigidbody2D _body = null!;
        Collider2D _collider = null!;
        /// <summary>
        /// Changes sign with each jump, so the next jump brings the object back.
        /// </summary>
        float _jump = 50f;

        public override void Start()
        {
            _body = GetComponent<Rigidbody2D>()!;
            _collider = GetComponent<Collider2D>()!;
        }

        public override void Update()
        {
            // Each action is undone by its next turn, so the 40-frame beat repeats in full after
            // 80: with Phase 0, the collider goes off at frame 10 and on again at frame 50.
            long beat = (Time.frameCount + Phase) % 40;
            if (beat == 0) _body.velocity = -_body.velocity;
            if (beat == 10) _collider.enabled = !_collider.enabled;
            if (beat == 20)
            {
                transform.TranslateWorld(new Vector3(_jump, 0, 0));
                _jump = -_jump;
            }
        }

        public override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    [Fact]
    public void A_step_allocates_nothing_once_warmed_up()
    {
        var world = Frames.WithScene(w =>
        {
            for (int i = 0; i < 400; i++)
            {
                var go = w.CreateObject("Swinger");
                go.transform.position = new Vector3(w.Random.Range(0f, 100f), w.Random.Range(0f, 6f), 0);
                if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
                else go.AddComponent<CircleCollider2D>().radius = 0.4f;
                var body = go.AddComponent<Rigidbody2D>();
                body.isKinematic = true;
                body.velocity = new Vector2(w.Random.Range(-3f, 3f), 0f);
                go.AddComponent<Swinger>().Phase = i;
            }
        });
        // Five full 80-frame cycles, so that storage can reach the size the repeating pattern
        // needs before measuring starts.
        Frames.Run(world, 400, StepFrame);

        long stepsBefore = world.Physics.StepCount;
        int windows = 0;
        long allocated = Frames.SteadyAllocation(() =>
        {
            Frames.Run(world, 600, StepFrame);
            // The measuring helper decides how often this runs, so the expected step count is 600
            // times the runs counted here.
            windows++;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(600 * windows, world.Physics.StepCount - stepsBefore);
        int contacts = 0;
        foreach (var go in world.Objects) contacts += go.GetComponent<Swinger>()!.Contacts;
        Assert.True(contacts > 1000, $"only {contacts} contacts");
    }
}
