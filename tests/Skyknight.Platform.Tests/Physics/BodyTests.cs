/*
 * Checks how a single Rigidbody2D moves when its world is stepped. OneBody builds a scene with one
 * body, and each test then sets forces, velocity or type, runs steps of the fixed length and
 * compares the result with values worked out by hand. Further tests count physics steps against
 * scaled frame time, including the cap on a long frame, and check that unusable numbers are
 * refused.
 */
using System.Numerics;
using Skyknight.Platform.Tests.Core;

namespace Skyknight.Platform.Tests.Physics;

public class BodyTests
{
    const float Step = Time.FixedDeltaTime;

    static (World world, Rigidbody2D body) OneBody(Action<Rigidbody2D>? setUp = null)
    {
        // Filled in by the scene callback, which has to run before WithScene returns; the tuple
        // below relies on that.
        Rigidbody2D body = null!;
        var world = Frames.WithScene(w =>
        {
            body = w.CreateObject("Body").AddComponent<Rigidbody2D>();
            setUp?.Invoke(body);
        });
        return (world, body);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_dynamic_body_falls_with_gravity_times_its_gravity_scale(float gravityScale)
    {
        var (world, body) = OneBody(b => b.gravityScale = gravityScale);
        world.Physics.gravity = new Vector2(0, -10f);
        const int steps = 50;
        Frames.Run(world, steps, Step);

        // With a step of 0.02 s and scale 1, fifty steps give a speed of -10 and a height of -10 *
        // 0.0004 * 1275 = -5.1, not the -5 of continuous fall. A negative scale makes the body
        // rise.
        float g = -10f * gravityScale;
        Approx.Equal(new Vector2(0, g * Step * steps), body.velocity, 1e-3f);
        // Velocity first, then position, each step: the sum of the velocities after each step.
        float expectedY = g * Step * Step * steps * (steps + 1) / 2f;
        Approx.Equal(expectedY, body.transform.position.Y, 1e-3f);
    }

    /// <summary>
    /// The speed gained is force / mass * step: 200 / 2 * 0.02 = 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 200f, 4f)]
    [InlineData(2f, 200f, 2f)]
    [InlineData(0.5f, -50f, -2f)]
    public void A_force_is_applied_once_over_one_step(float mass, float force, float expectedSpeed)
    {
        var (world, body) = OneBody(b =>
        {
            b.gravityScale = 0f;
            b.mass = mass;
        });
        body.AddForce(new Vector2(force, 0));
        world.Step(Step);
        Approx.Equal(expectedSpeed, body.velocity.X);

        // No force is added here, so an unchanged speed shows that the first step used it up. The
        // distance counts 11 steps because the first one already moved the body.
        Frames.Run(world, 10, Step);
        Approx.Equal(expectedSpeed, body.velocity.X);
        Approx.Equal(expectedSpeed * Step * 11, body.transform.position.X, 1e-3f);
    }

    [Fact]
    public void Forces_added_in_one_step_add_up()
    {
        var (world, body) = OneBody(b => b.gravityScale = 0f);
        body.AddForce(new Vector2(100, 0));
        body.AddForce(new Vector2(100, 50));
        world.Step(Step);
        // The sum (200, 50) over 0.02 s at mass 1 gives (4, 1).
        Approx.Equal(new Vector2(4, 1), body.velocity);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Static)]
    public void Kinematic_and_static_bodies_ignore_gravity_and_forces(RigidbodyType2D type)
    {
        var (world, body) = OneBody(b => b.bodyType = type);
        body.AddForce(new Vector2(500, 500));
        Frames.Run(world, 20, Step);
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.transform.position);

        // A force given while kinematic is not kept for later.
        body.bodyType = RigidbodyType2D.Dynamic;
        // With gravity out of the way, any velocity after the next step could only come from the
        // earlier force.
        body.gravityScale = 0f;
        world.Step(Step);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity()
    {
        var (world, body) = OneBody(b => b.isKinematic = true);
        body.velocity = new Vector2(3, -1);
        Frames.Run(world, 50, Step);
        // Fifty steps of 0.02 s make one second, so the position equals the velocity.
        Approx.Equal(new Vector3(3, -1, 0), body.transform.position, 1e-3f);
        Assert.True(body.isKinematic);
    }

    [Fact]
    public void A_hidden_body_stays_where_it_is()
    {
        var (world, body) = OneBody();
        body.gameObject.SetActive(false);
        Frames.Run(world, 20, Step);
        Assert.Equal(Vector3.Zero, body.transform.position);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    /// <summary>
    /// Steps are the whole multiples of 0.02 s in the scaled time: 61 frames of 1/60 s hold 50.8,
    /// so 50 run, and at scale 1.6 they hold 81.3, so 81 run. A frame of 1/3 s holds 16 but is cut
    /// off at 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 61, 50)]
    [InlineData(0.3f, 1f / 60f, 70, 17)]
    [InlineData(1.6f, 1f / 60f, 61, 81)]
    [InlineData(1f, 0.02f, 10, 10)]
    [InlineData(1f, 1f / 3f, 1, 8)]
    [InlineData(1f, 5f, 1, 8)]
    [InlineData(1.6f, 1f / 4f, 1, 8)]
    public void Physics_steps_follow_scaled_time_at_most_eight_a_frame(float timeScale, float frame, int frames, int expectedSteps)
    {
        var (world, _) = OneBody();
        world.Time.timeScale = timeScale;
        long before = world.Physics.StepCount;
        Frames.Run(world, frames, frame);
        Assert.Equal(expectedSteps, world.Physics.StepCount - before);
    }

    [Fact]
    public void The_time_a_long_frame_could_not_simulate_is_dropped_not_carried_over()
    {
        var (world, _) = OneBody();
        world.Step(1f / 3f);
        long before = world.Physics.StepCount;
        // If the 8 steps cut from the long frame were carried over, this short frame would run
        // more than its own single step.
        world.Step(0.02f);
        Assert.Equal(1, world.Physics.StepCount - before);
    }

    [Fact]
    public void Bad_values_written_to_a_body_are_ignored()
    {
        var (_, body) = OneBody();
        body.mass = float.NaN;
        body.gravityScale = float.PositiveInfinity;
        body.velocity = new Vector2(float.NaN, 0);
        body.AddForce(new Vector2(0, float.NegativeInfinity));
        // The world is not stepped before this check, so a force that had been accepted would
        // still show in pendingForce.
        Assert.Equal((1f, 1f, Vector2.Zero, Vector2.Zero), (body.mass, body.gravityScale, body.velocity, body.pendingForce));

        // Mass divides the force, so zero must not be stored; the test asks only for a positive
        // result, not a particular value.
        body.mass = 0f;
        Assert.True(body.mass > 0f);
    }
}
