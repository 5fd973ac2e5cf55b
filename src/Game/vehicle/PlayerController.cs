#pragma warning disable CS0169 // fields of the block filled in as its steps land
using Spindrome.Engine;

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

    public void SuperPowa() { }
    public void KillPlayer() { }
    public void hitStop(float duration) { }
}
