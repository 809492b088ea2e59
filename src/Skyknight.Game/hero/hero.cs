/*
 * Runs the player's flying character frame by frame. Update first sets a 0 or 1 multiplier per
 * axis from the position and the input direction, then moves by key and stick input times those
 * multipliers, and lastly checks for reload and death. Trigger contacts change the static health
 * and apple counters between those steps, and the death check reads health on the next Update.
 * Awake must create the controls before OnEnable and Update can use them.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's flying character: kept inside the play area, steered by keys or pad and the
/// on-screen stick at once, hurt by bombs, bats and mummy swords, healed by food.
/// </summary>
public sealed class hero : Behaviour
{
    // Play area, in world units of the hero's position.
    public const float DustHeight = -3.9f;
    public const float BottomBorder = -4.3f;
    public const float TopBorder = 3.93f;
    public const float LeftBorder = -11f;
    public const float RightBorder = 10.16f;

    public Rigidbody2D? rig;
    public static bool boost;
    public Animator? iconAnim;
    public Animator? heroanim;
    public ParticleSystem? dust;
    public GameObject? player;
    public Vector2 direction;
    public int stoper_y;
    public int stoper_x;
    public float speed;
    public PlayerControler? controls;

    Joystick? _stick;
    pauseBtn? _pauser;

    public override void Awake() => controls = new PlayerControler(world.Input);

    public override void OnEnable() => controls?.Land.Enable();

    public override void OnDisable() => controls?.Land.Disable();

    public override void Start()
    {
        if (rig != null) rig.isKinematic = true;
        stoper_y = 1;
        stoper_x = 1;
        // The search covers inactive objects, so a stick that is still switched off is found too.
        // Without one, both stick axes read 0 and keys alone steer.
        _stick = world.FindIncludingInactive(ObjectNames.Movement)?.GetComponent<Joystick>();
        _pauser = FindObjectOfType<pauseBtn>();
    }

    public override void Update()
    {
        var land = controls!.Land;
        var move = land.Move.ReadValue<Vector2>();
        float jx = _stick?.Horizontal ?? 0f;
        float jy = _stick?.Vertical ?? 0f;

        // Must come before steering, which multiplies by the stopers set here.
        BorderStep(move, jx, jy);
        SteeringStep(move, jx, jy, land);
        if (land.Reload.triggered) world.LoadScene(Scenes.Lvl1);
        DeathStep();
    }

    void BorderStep(Vector2 move, float jx, float jy)
    {
        var p = transform.position;
        float x = p.X, y = p.Y;

        if (dust != null)
        {
            if (y <= DustHeight) dust.Play();
            else dust.Stop();
        }

        // Past a border the axis closes, and it reopens only on input pointing back inside. At y =
        // 4.0, above 3.93, stoper_y becomes 0; with move.Y = -1 the checks below set it to 1 again
        // in the same frame, so the hero can return.
        if (y < BottomBorder) stoper_y = 0;
        if (y > TopBorder) stoper_y = 0;
        if ((jy > 0f && y <= BottomBorder) || (jy < 0f && y >= TopBorder)) stoper_y = 1;
        if ((move.Y > 0f && y <= BottomBorder) || (move.Y < 0f && y >= TopBorder)) stoper_y = 1;

        if (x < LeftBorder) stoper_x = 0;
        if (x > RightBorder) stoper_x = 0;
        if ((x <= LeftBorder && jx > 0f) || (jx < 0f && x >= RightBorder)) stoper_x = 1;
        if ((move.X > 0f && x <= LeftBorder) || (move.X < 0f && x >= RightBorder)) stoper_x = 1;
    }

    void SteeringStep(Vector2 move, float jx, float jy, LandActions land)
    {
        if (!GameManager.gameover)
        {
            // Key and stick moves add up: with s = 0.1, both pushed fully right give 0.2 units.
            float s = speed * Time.deltaTime;
            transform.Translate(move.X * stoper_x * s, move.Y * stoper_y * s, 0f);
            direction = new Vector2(jx, jy);
            transform.Translate(jx * stoper_x * s, jy * stoper_y * s, 0f);
        }
        // Outside the gameover check, so the speed keys still work after the run ends.
        if (land.Time_speed.triggered) SetSpeed(2f);
        if (land.Time_normal.triggered) SetSpeed(1f);
        if (land.Time_slow.triggered) SetSpeed(0.5f);
    }

    /// <summary>
    /// A paused run stays still: the speed picked now is the one it goes on at. Either way it is
    /// relative to the player's game speed.
    /// </summary>
    void SetSpeed(float timeScale)
    {
        if (pauseBtn.pauseon && _pauser != null) _pauser.ChooseSpeed(timeScale);
        else Time.timeScale = RunSpeed.Scaled(world, timeScale);
    }

    void DeathStep()
    {
        // From zero health down this runs every frame; ending kinematic mode hands the body to
        // physics.
        if (health.healthcount > 0f) return;
        heroanim?.SetTrigger("dead");
        if (rig != null) rig.isKinematic = false;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.tag)
        {
            case Tags.Bomb:
                Hurt(0.3f);
                break;
            case Tags.Bat:
            case Tags.MummySword:
                Hurt(0.15f);
                break;
            case Tags.Food:
                // The fallen hero eats nothing: no health back, no apple, once the run is over.
                if (food.RunOver) return;
                // At health 1 or more nothing is healed, yet the flash and the apple still follow.
                if (health.healthcount < 1f) health.healthcount += 0.15f;
                player?.GetComponent<SpriteFlash>()?.Flash();
                Saturating.Increment(ref apple_count.count);
                break;
        }
    }

    void Hurt(float amount)
    {
        heroanim?.SetTrigger("hurt");
        iconAnim?.SetTrigger("hurt");
        // The amount passes through AssistRules first, so 0.3 for a bomb is the base value, not
        // necessarily the loss.
        health.healthcount -= AssistRules.Damage(world, amount);
        AudioManager.instance?.PlaySFX(SoundNames.PlayerHurt);
        HitEffects.Of(world)?.Hurt();
    }
}
