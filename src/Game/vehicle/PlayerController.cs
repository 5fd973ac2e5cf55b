namespace Spindrome.Game.Vehicle;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>The player's block: forward motion, steering, contacts, the power mode.</summary>
public class PlayerController : Component
{
    public bool invincible;
    public float movementAmplitude = 1.7f;
    public float speed;
    public float normalSpeed = 9f;
    public float boostSpeed = 13f;
    public float speedLat = 0.2f;
    public float reactivity = 0.1f;
    public float lookAtReactivity = 0.1f;
    public bool isDead;
    public SceneObject player = null!;
    public SceneObject aim = null!;
    public SceneObject playerModel = null!;
    public ParticleSystem ps_dead = null!;
    public ParticleSystem ps_ambient = null!;
    public ParticleSystem ps_obstacleCoins = null!;
    public Camera camera = null!;
    public bool playingTireSound;
    private GameManager? gameManager;
    public float direction;
    private float width;
    private float height;
    public SceneObject forceField = null!;
    public TrailRenderer? leftTL;
    public TrailRenderer? rightTL;
    public bool isStuck;
    public Cars cars = null!;
    private bool waiting;

    // Looked up once: the per-frame step and the contacts use them.
    private SoundPlayer soundPlayer = null!;
    private BoxVolume? carCollider;
    private Transform tiltPivot = null!;
    private Func<float> getSpeed = null!;
    private Action<float> setSpeed = null!;
    private Action hideForceField = null!;

    /// <summary>The force field's scale while the power mode is on.</summary>
    public const float ShieldScale = 2.7f;

    // The power mode's trails are light, not rubber.
    private static readonly Color PowerTrailColor = new(1f, 0.93f, 0.6f, 0.85f);
    private const float PowerTrailWidth = 0.24f;
    private const float PowerTrailLifetime = 0.7f;
    private Color skidColor;
    private float skidWidth, skidLifetime;

    // Completions that take their target as state: a contact starts them without building a closure.
    private static readonly Action<SceneObject> DestroyObject = static o => o.World?.Destroy(o);
    private static readonly Action<TriggerVolume> DestroyVolume = static v => v.SceneObject?.World?.Destroy(v);

    private static readonly Vector3 YawRight = new(0, 45, 0);
    private static readonly Vector3 YawLeft = new(0, -45, 0);

    /// <summary>The session controller found on the first frame (null until then, or without one in the scene).</summary>
    public GameManager? GameManagerRef => gameManager;
    /// <summary>The half-screen line and the top-third line of touch steering, in pixels.</summary>
    public float TouchSplitX => width;
    public float TouchTopY => height;
    /// <summary>A hit-stop is running.</summary>
    public bool IsWaiting => waiting;

    // ------------------------------------------------------------------ life cycle

    protected override void Created()
    {
        width = World.Screen.Width * 0.5f;
        height = (World.Screen.Height + World.Screen.Height) / 3f;
        soundPlayer = SceneObject.GetComponent<SoundPlayer>()!;
        carCollider = player.GetComponentInChildren<BoxVolume>(includeInactive: true);
        tiltPivot = player.Transform.GetChild(0).GetChild(0).GetChild(0);
        // Built here, not copied from a template, so they always point at this instance.
        getSpeed = () => speed;
        setSpeed = v => speed = v;
        hideForceField = () => forceField.SetActive(false);
    }

    protected override void FirstFrame()
    {
        // The sound player's set-up rewrites the source's clip; run it first so the loop started here survives.
        soundPlayer.SetUp();
        soundPlayer.PlayEngineSound();
        World.Audio.ListenerVolume = Store.GetInt("sound", 1) == 1 ? 1f : 0f;
        gameManager = World.Find("GameManager")?.GetComponent<GameManager>();
        if (gameManager is null) Log.Warn("PlayerController: no GameManager in the scene");

        if (cars is null || cars.carList.Count == 0) Log.Warn("PlayerController: the car catalogue is empty");
        else
        {
            int car_id = ValidCarId(cars, Store.GetInt("car_id", 0), Log);
            var template = cars.carList[car_id];
            var instance = World.Instantiate(template, playerModel.Transform.Position, Quaternion.Identity);
            instance.Transform.SetParent(playerModel.Transform, worldPositionStays: true);
            leftTL = instance.Transform.Find("LeftTrail")?.SceneObject.GetComponent<TrailRenderer>();
            rightTL = instance.Transform.Find("RightTrail")?.SceneObject.GetComponent<TrailRenderer>();
            if (leftTL != null) (skidColor, skidWidth, skidLifetime) = (leftTL.Color, leftTL.Width, leftTL.Lifetime);
            var model = template.GetComponent<CarModel>();
            if (model != null && !World.IsReplay) AnalyticsHandler.ReportCarPlayed(model);
        }

        if (gameManager != null && gameManager.firstGameEver) isStuck = true;

        // Developer preview, off unless set (SPINDROME_POWER_AT): the power mode some seconds into every drive, to judge
        // its look by hand or on screenshots without ramming ten chickens first.
        if (World.Services.TryGet<DevSwitches>()?.PowerAt is float powerAt) StartSequence(PowerAt(powerAt), "PowerPreview");
    }

    private IEnumerator<object?> PowerAt(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (!isDead && !invincible) SuperPowa();
    }

    /// <summary>A stored car number outside the catalogue (an old save, a shrunk catalogue) falls back to the first car.</summary>
    public static int ValidCarId(Cars cars, int car_id, Log log)
    {
        int safe = cars.SafeIndex(car_id);
        if (safe != car_id) log.Warn($"car_id {car_id} is outside the catalogue of {cars.carList.Count}; using car {safe}");
        return safe;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // A frozen frame (pause, hit-stop) moves nothing; starting tweens then would only pile up copies
        // of the last ones for as long as the pause lasts.
        if (isDead || dt <= 0f) return;
        MovePlayerBloc(dt);
        ProcessInput();
        MovePlayer(dt);
        ProceduralRotation();
        Restart(ref followTween, player.Transform.TweenPositionX(aim.Transform.Position.X, reactivity).SetEase(Ease.Linear));
    }

    // The steering tweens are restarted every frame toward a moving goal. Only the newest one counts (it reads its
    // start after the older ones have moved, and overrides them), so the one before it is stopped: the car follows
    // the aim by reactivity's share of what is left each frame, and no pile of spent tweens builds up.
    private TweenHandle followTween, yawTween, tiltTween, volumeTween;

    private static void Restart(ref TweenHandle previous, Tween next)
    {
        previous.Kill();
        previous = next.Handle;
    }

    // Facing runs after the tweens, so the car always points at the aim: a yaw tween still running when the
    // steering is let go would otherwise hold the car at 45 degrees and then snap it back.
    protected override void LateUpdate()
    {
        if (isDead || Time.DeltaTime <= 0f) return;
        player.Transform.LookAt(aim.Transform.Position, Vector3.UnitY);
    }

    protected override void Destroyed()
    {
        // A hit-stop that loses its vehicle would leave the game frozen for good.
        if (waiting) { World.Time.TimeScale = 1f; waiting = false; }
    }

    // ------------------------------------------------------------------ steering

    private void MovePlayerBloc(float dt) => Transform.Translate(new Vector3(0, 0, speed * dt));

    private void ProcessInput()
    {
        if (isDead || isStuck) return;
        var input = Input;
        if (input.GetKey("right")) Steer(+1, YawRight, left: false, right: true, setTrails: true);
        else if (input.GetKey("left")) Steer(-1, YawLeft, left: true, right: false, setTrails: true);
        else if (input.TouchCount > 0)
        {
            var p = input.GetTouch(input.TouchCount == 2 ? 1 : 0).Position;
            // Touches light the trail opposite to the keys' one.
            if (p.Y < height && p.X > width) Steer(+1, YawRight, left: true, right: false, setTrails: !invincible);
            else if (p.Y < height && p.X < width) Steer(-1, YawLeft, left: false, right: true, setTrails: !invincible);
        }
        else
        {
            direction = 0;
            playingTireSound = false;
            if (!invincible)
            {
                SetTrails(false, false);
                Restart(ref volumeTween, soundPlayer.source.TweenVolume(0.35f, 0.2f));
            }
        }
    }

    private void Steer(float dir, Vector3 yaw, bool left, bool right, bool setTrails)
    {
        direction = dir;
        Restart(ref yawTween, player.Transform.TweenRotation(yaw, reactivity));
        if (setTrails) SetTrails(left, right);
        Restart(ref volumeTween, soundPlayer.source.TweenVolume(1f, 0.2f));
    }

    private void SetTrails(bool left, bool right)
    {
        SetTrail(leftTL, left);
        SetTrail(rightTL, right);
    }

    private void SetTrail(TrailRenderer? trail, bool on)
    {
        if (trail is null) return;
        trail.Emitting = on;
        // Switched on in the power mode they glow; switched off they keep their look while the last of them fades.
        if (!on) return;
        trail.Color = invincible ? PowerTrailColor : skidColor;
        trail.Width = invincible ? PowerTrailWidth : skidWidth;
        trail.Lifetime = invincible ? PowerTrailLifetime : skidLifetime;
    }

    private void MovePlayer(float dt)
    {
        var tr = aim.Transform;
        tr.Translate(new Vector3(direction * speedLat * dt, 0, 0));
        var p = tr.Position;
        float a = MathF.Abs(movementAmplitude);
        p.X = MathF.Max(-a, MathF.Min(a, p.X));
        tr.Position = p;
    }

    private void ProceduralRotation() => Restart(ref tiltTween, tiltPivot.TweenLocalRotation(new Vector3(10f * direction, -90f, 0f), 0.4f));

    private Tween TweenSpeed(float to, float duration) => World.Tweens.Float(this, getSpeed, setSpeed, to, duration);

    private void Shake(float duration, float strength) =>
        camera.Transform.ShakePosition(duration, strength, 20, 90f, fadeOut: true);

    private UserInterfaceHandler? Ui => gameManager?.uiGM;

    // ------------------------------------------------------------------ contacts

    protected override void ContactEntered(TriggerVolume other)
    {
        var obj = other.SceneObject;
        switch (obj.Tag)
        {
            case "Obstacle":
                if (!invincible) Die(withExplosion: true);
                else Smash(obj);
                break;
            case "SuperObstacle": Die(withExplosion: false); break;
            case "Chicken": SquashChicken(obj); break;
            case "Chest": OpenChest(other); break;
            case "Gate": EnterGate(obj); break;
            case "GoldGate": EnterGoldGate(); break;
            case "Tutorial": Tutorial(obj); break;
        }
    }

    private void Die(bool withExplosion)
    {
        if (withExplosion) soundPlayer.PlayExplosion(soundPlayer.explosion);
        if (carCollider != null) carCollider.Enabled = false;
        isDead = true;
        ps_dead.Play();
        Shake(0.4f, 1.0f);
        KillPlayer();
        gameManager?.EndGame();
    }

    public void KillPlayer()
    {
        World.Destroy(playerModel);
        if (gameManager != null) gameManager.scoreInterval = 0.1f;
        TweenSpeed(0f, 0.5f).SetEase(Ease.OutQuad);
    }

    private void Smash(SceneObject obj)
    {
        ps_obstacleCoins.Stop();
        ps_obstacleCoins.Play();
        soundPlayer.PlayExplosion(soundPlayer.impact);
        Shake(0.2f, 0.2f);
        obj.Transform.TweenScale(0.001f, 0.25f).SetEase(Ease.InOutBack).OnComplete(DestroyObject, obj);
        gameManager?.addCoin(5);
    }

    private void SquashChicken(SceneObject obj)
    {
        obj.GetComponentInChildren<Animator>()?.SetTrigger("Squash");
        obj.GetComponentInParent<Chicken>()?.playSqweak();
        Shake(0.2f, 0.15f);
        obj.Parent?.GetComponentInChildren<ParticleSystem>()?.Play();
        if (invincible)
        {
            gameManager?.addCoin(5);
            ps_obstacleCoins.Stop();
            ps_obstacleCoins.Play();
        }
        else gameManager?.addChicken();
    }

    private void OpenChest(TriggerVolume volume)
    {
        var obj = volume.SceneObject;
        Shake(0.2f, 0.15f);
        var chest = obj.GetComponent<Chest>();
        if (chest != null) gameManager?.addCoin(chest.coinAmount);
        // Only the volume goes: the chest stays, at zero scale, so its sound and particles play on.
        obj.Transform.TweenScale(Vector3.Zero, 0.1f).SetEase(Ease.InBack).OnComplete(DestroyVolume, volume);
        obj.GetComponent<AudioSource>()?.Play();
        obj.GetComponentInChildren<ParticleSystem>()?.Play();
    }

    private void EnterGate(SceneObject gate)
    {
        forceField.Transform.TweenScale(Vector3.Zero, 0.1f).SetEase(Ease.InBack).OnComplete(hideForceField);
        LeaveLevel();
        gameManager?.StartSequence(gameManager.SwitchLevel(false, false), "SwitchLevel");
        ResetTimeScale();
        var grab = gate.Transform.Find("Grab");
        if (grab != null) aim.Transform.TweenPosition(grab.Position, 0.4f).SetEase(Ease.OutQuint);
        if (gameManager != null) gameManager.scoreInterval = 0.1f;
    }

    private void EnterGoldGate()
    {
        LeaveLevel();
        gameManager?.StartSequence(gameManager.SwitchLevel(true, false), "SwitchLevel");
        ResetTimeScale();
        player.Transform.TweenPositionX(0f, 0.5f);
        player.Transform.TweenLocalRotation(Vector3.Zero, 0.5f);
        if (gameManager != null) gameManager.scoreInterval = 0.1f;
    }

    // The common start of both gates: no pause, no more contacts or steering, brake, roll into the gate.
    private void LeaveLevel()
    {
        Ui?.pauseButton?.SetActive(false);
        if (carCollider != null) carCollider.Enabled = false;
        isStuck = true;
        direction = 0;
        TweenSpeed(0f, 0.5f).SetEase(Ease.OutQuad);
        playerModel.Transform.TweenLocalPositionZ(5f, 1f);
    }

    // A tutorial slow-down still easing on real time would otherwise pull the time scale back to 0.5.
    private void ResetTimeScale()
    {
        World.Tweens.KillTimeScale();
        World.Time.TimeScale = 1f;
    }

    private void Tutorial(SceneObject obj)
    {
        switch (obj.Name)
        {
            case "MoveAllowed":
                World.Tweens.TimeScale(0.5f, 0.9f).SetRealTime();
                isStuck = false;
                break;
            case "EndTutorial":
                World.Tweens.TimeScale(1f, 0.9f).SetRealTime();
                isStuck = false;
                break;
            case "StuckAndCenter":
                direction = 0;
                isStuck = true;
                var center = obj.Transform.Find("Center");
                if (center != null) aim.Transform.TweenPositionX(center.Position.X, 1f);
                Ui?.PopUpTop(LocalisationSystem.GetLocalisedValue("popup_tutorial_1"), 3f);
                break;
            case "ShowLeftRight":
                Ui?.leftRightShow();
                break;
        }
    }

    /// <summary>Freezes game time for <paramref name="duration"/> seconds of real time.</summary>
    public void hitStop(float duration)
    {
        if (waiting) return;
        World.Time.TimeScale = 0f;
        StartSequence(HitStop(duration), "hitStop");
    }

    private IEnumerator<object?> HitStop(float duration)
    {
        waiting = true;
        yield return new WaitRealSeconds(duration);
        World.Time.TimeScale = 1f;
        waiting = false;
    }

    // ------------------------------------------------------------------ power mode

    public void SuperPowa() => StartSequence(Powa(), "Powa");

    // The power mode's effects and waits, made once: a power mode then builds nothing but its own sequence.
    private ChromaticAberration? powaAberration;
    private ColorAdjustments? powaColour;
    private Func<float>? getAberration, getHue;
    private Action<float>? setAberration, setHue;
    private readonly WaitSeconds powaWait = new(0f);

    private WaitSeconds PowaWait(float seconds)
    {
        powaWait.Seconds = seconds;
        return powaWait;
    }

    private IEnumerator<object?> Powa()
    {
        var gm = gameManager;
        getAberration ??= () => powaAberration!.Intensity;
        setAberration ??= v => powaAberration!.Intensity = v;
        getHue ??= () => powaColour!.HueShift;
        setHue ??= v => powaColour!.HueShift = v;
        ChromaticAberration? aberration = null;
        ColorAdjustments? colour = null;

        if (gm != null) gm.runPowerModes++;
        soundPlayer.PlayExplosion(soundPlayer.boostWoosh);
        ps_ambient.Play();
        gm?.muffleChicken();
        Ui?.PopUpTop(LocalisationSystem.GetLocalisedValue("popup_destroy"), 2f);
        invincible = true;
        forceField.Transform.LocalScale = Vector3.Zero;
        forceField.SetActive(true);
        forceField.Transform.TweenScale(ShieldScale, 0.3f).SetEase(Ease.OutBack);
        TweenSpeed(boostSpeed, 1f).SetEase(Ease.OutQuad);
        if (gm != null) gm.scoreInterval = GameManager.ScoreIntervalPower;
        SetTrails(true, true);
        camera.Transform.ShakePosition(6f, 0.02f, 20, 90f, fadeOut: false);
        var volume = gm?.selectedLevel?.SceneObject.GetComponentInChildren<PostProcessVolume>();
        if (volume != null && volume.Profile.TryGet(out ChromaticAberration ca))
        {
            aberration = powaAberration = ca;
            ca.Active = true;
            World.Tweens.Float(volume, getAberration, setAberration, 1f, 0.5f).SetEase(Ease.OutQuad);
        }
        if (volume != null && volume.Profile.TryGet(out ColorAdjustments adj))
        {
            colour = powaColour = adj;
            World.Tweens.Float(volume, getHue, setHue, -180f, 2.5f);
        }
        yield return PowaWait(0.1f);

        Ui?.EmptyBarInSeconds(5f);
        yield return PowaWait(2.5f);

        if (colour != null && volume != null)
        {
            powaColour = colour;
            World.Tweens.Float(volume, getHue, setHue, 0f, 2.5f);
        }
        Ui?.PopUpTop("3", 1f);
        yield return PowaWait(1f);

        Ui?.PopUpTop("2", 1f);
        yield return PowaWait(1f);

        Ui?.PopUpTop("1", 1f);
        ps_ambient.Stop();
        yield return PowaWait(0.5f);

        if (aberration != null && volume != null)
        {
            powaAberration = aberration;
            World.Tweens.Float(volume, getAberration, setAberration, 0f, 0.5f);
        }
        TweenSpeed(normalSpeed, 0.5f).SetEase(Ease.OutQuad);
        Ui?.HideBar();
        gm?.unmuffleChicken();
        yield return PowaWait(0.5f);

        Ui?.PopUpTop("0!", 1f);
        SetTrails(false, false);
        forceField.Transform.TweenScale(Vector3.Zero, 0.3f).SetEase(Ease.InBack).OnComplete(hideForceField);
        if (aberration != null) aberration.Active = false;
        if (gm != null) gm.scoreInterval = 0.1f;
        invincible = false;
        soundPlayer.PlayEngineSound();
    }
}
