namespace Spindrome.Game.Cars;

using System.Globalization;
using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Ui;

/// <summary>The loot box screen: coins become a random car. The cheap draw takes any lootable car, owned or not;
/// the expensive one only cars not owned yet. The chest shakes harder and harder while light rises from under its
/// lid, shrinks away and bursts; the prize card follows: the car turning on its stand before a fan of rays, its
/// name on a ribbon (with a "New!" tag when it was not owned) and the "Drive it" button that takes the player
/// straight to the game with it. The prize is unlocked and selected as the coins are paid.</summary>
public class LootBox : Component
{
    public Transition transition = null!;
    public Cars cars = null!;
    public List<SceneObject> lootableCars = new();
    public SceneObject chest = null!;
    public SceneObject carHolder = null!;
    public Text coinText = null!;
    public ParticleSystem ps = null!;
    public Button doubleButton = null!;
    public Button noDoubleButton = null!;
    /// <summary>The prize card's ribbon: the car's name (its first label) on a band kept under the header.</summary>
    public SceneObject popUpTop = null!;
    /// <summary>The ribbon's tag for a car the player did not own (optional).</summary>
    public SceneObject? newTag;
    /// <summary>The fan of rays behind the prize, and the light under the chest's lid (optional).</summary>
    public SceneObject? rays;
    public ChestGlow? glow;
    /// <summary>A full-window white flash for the burst (optional).</summary>
    public Image? flash;
    public SceneObject playButton = null!;
    public int doublePrice = 500;
    public int noDoublePrice = 5000;
    public AudioClip? lootBoxOpenSound;
    public AudioClip? shakeSound;
    /// <summary>The close button, disabled while the chest opens (optional).</summary>
    public Button? closeButton;

    public const string SceneName = "LootBoxScene";
    public const string OpeningSequenceName = "OpenChest";
    public const string CloseSequenceName = "CloseLootBox";
    /// <summary>The shake's rounds of a second each (their sum is the opening's three seconds), each stronger.</summary>
    public const int ShakeRounds = 3;

    /// <summary>Idle until the first draw, Opening while the chest opens, Won once a prize is shown.</summary>
    public enum State { Idle, Opening, Won }

    public State state { get; private set; } = State.Idle;

    /// <summary>Whether the last prize drawn was a car the player did not own.</summary>
    public bool LastPrizeIsNew { get; private set; }

    /// <summary>The last round's swing in degrees about each axis, and its hop in units: the earlier rounds are smaller.</summary>
    static readonly Vector3 ShakeStrength = new(12f, 18f, 12f), HopStrength = new(0.05f, 0.09f, 0.05f);

    AudioSource? _source;
    bool _closing;

    public bool IsClosing => _closing;

    // ------------------------------------------------------------------ opening

    protected override void FirstFrame()
    {
        EnsureSource();
        playButton.SetActive(false);
        playButton.Transform.LocalScale = Vector3.Zero;
        HidePrizeCard(at: 0f);
        transition.removeCircle();
        ShowCoins(Store.GetInt("coinCount", 0));
        checkIfUserFull();
        SetButtonState();
    }

    protected override void Update()
    {
        var input = Input;
        // Escape or B is the back key, polled every frame; Space takes the play button once a prize is shown. Enter and a
        // gamepad's A press the focused button, which is the play button once it shows.
        if (MenuKeys.Back(input)) ButtonCloseLootBox();
        else if (input.GetKeyDown(KeyNames.Space) && playButton.ActiveInHierarchy) PlayButtonClick();
    }

    AudioSource EnsureSource() => _source ??= SceneObject.AddComponent(new AudioSource { PlayOnAwake = false });

    void ShowCoins(int coins) => coinText.Value = coins.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ the draws

    /// <summary>Candidates of a draw: lootable cars in catalogue order, without the owned ones unless doubles are allowed.</summary>
    public void FillList(bool doubles)
    {
        lootableCars.Clear();
        foreach (var entry in cars.carList)
        {
            var model = entry.GetComponent<CarModel>();
            if (model is null || !model.lootable) continue;
            if (!doubles && model.isOwned) continue;
            lootableCars.Add(entry);
        }
    }

    /// <summary>Draws a prize among the candidates and unlocks it; null when there is none.</summary>
    public SceneObject? Loot(bool doubles)
    {
        FillList(doubles);
        if (lootableCars.Count == 0) return null;
        var prize = lootableCars[World.Random.Range(0, lootableCars.Count)];
        var model = prize.GetComponent<CarModel>()!;
        LastPrizeIsNew = !model.isOwned;
        model.unlock();
        return prize;
    }

    /// <summary>The expensive draw is possible only while a lootable car is not owned.</summary>
    public void checkIfUserFull()
    {
        FillList(false);
        noDoubleButton.Interactable = lootableCars.Count > 0;
    }

    /// <summary>Each draw is enabled when the balance covers it (and, for the expensive one, a car is left to win).</summary>
    public void SetButtonState()
    {
        int coins = Store.GetInt("coinCount", 0);
        doubleButton.Interactable = coins >= doublePrice;
        FillList(false);
        noDoubleButton.Interactable = coins >= noDoublePrice && lootableCars.Count > 0;
    }

    /// <summary>Pays for a draw and starts the opening. The prize is drawn and unlocked in the same frame as the
    /// coins are taken, and only revealed at the end of the opening: whatever ends the screen meanwhile (a quit,
    /// a crash), coins are never spent without the car arriving.</summary>
    public void LootButton(bool doubles)
    {
        if (state == State.Opening || _closing) return;
        int price = doubles ? doublePrice : noDoublePrice;
        int coins = Store.GetInt("coinCount", 0);
        FillList(doubles);
        // The buttons' states keep these from happening; a stray call must not take coins for nothing.
        if (coins < price || lootableCars.Count == 0)
        {
            Log.Warn($"loot box: a draw of {price} was asked with {coins} coins and {lootableCars.Count} candidates; nothing taken");
            SetButtonState();
            return;
        }
        doubleButton.Interactable = false;
        noDoubleButton.Interactable = false;
        coins -= price;
        Store.SetInt("coinCount", coins);
        ShowCoins(coins);
        var prize = Loot(doubles)!;
        state = State.Opening;
        if (closeButton != null) closeButton.Interactable = false;
        StartSequence(Opening(prize), OpeningSequenceName);
    }

    IEnumerator<object?> Opening(SceneObject prize)
    {
        var source = EnsureSource();
        source.PlayOneShot(shakeSound);
        playButton.SetActive(false);
        playButton.Transform.TweenScale(Vector3.Zero, 0.3f).SetEase(Ease.OutBack);
        HidePrizeCard(at: 0.2f);

        // A second draw: the last prize goes and the chest comes back.
        if (carHolder.Transform.ChildCount > 0)
        {
            World.Destroy(carHolder.Transform.GetChild(0).SceneObject);
            chest.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.InBack);
        }
        // The shake builds: each round of a second swings wider and quicker, while light rises from under the lid.
        glow?.Begin(ShakeRounds);
        for (int round = 1; round <= ShakeRounds; round++)
        {
            float k = round / (float)ShakeRounds;
            chest.Transform.ShakeRotation(1f, ShakeStrength * k, 8 + 6 * round, 30f, fadeOut: false);
            chest.Transform.ShakePosition(1f, HopStrength * k, 10 + 6 * round, 60f, fadeOut: false);
            yield return new WaitSeconds(1f);
        }

        chest.Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.InBack);
        yield return new WaitSeconds(0.5f);

        glow?.End();
        PlayBurst();
        source.Loop = false;
        source.Stop();
        source.PlayOneShot(lootBoxOpenSound);

        var holder = carHolder.Transform;
        var instance = World.Instantiate(prize, holder.Position, holder.Rotation);
        var model = instance.GetComponent<CarModel>()!;
        ShowPrizeCard(model.carDisplayName);
        instance.Transform.SetParent(holder, worldPositionStays: true);
        instance.Transform.LocalScale = Vector3.Zero;
        instance.Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);

        doubleButton.Interactable = true;
        noDoubleButton.Interactable = true;
        Store.SetInt(Cars.CarIdKey, FindCarInCarList(model, cars));
        checkIfUserFull();
        SetButtonState();

        playButton.SetActive(true);
        playButton.Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        state = State.Won;
        if (closeButton != null) closeButton.Interactable = true;
    }

    /// <summary>The burst; playing it plays the systems under it too (confetti in several colours), with a flash.</summary>
    void PlayBurst()
    {
        ps?.Play();
        if (flash is null) return;
        World.Tweens.Kill(flash);
        flash.Color = flash.Color.WithAlpha(0.85f);
        flash.TweenAlpha(0f, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>Number of the first catalogue entry named like the record, or -1.</summary>
    public int FindCarInCarList(CarModel carModel, Cars cars) => cars.IndexOf(carModel);

    // ------------------------------------------------------------------ the prize card

    /// <summary>The ribbon with the prize's name pops in and stays, the "New!" tag after it when the car is new, the
    /// rays open behind the car.</summary>
    void ShowPrizeCard(string? name)
    {
        var label = popUpTop.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = name;
        var ribbon = popUpTop.Transform;
        World.Tweens.Kill(ribbon);
        ribbon.LocalRotation = Quaternion.Identity;
        ribbon.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        if (newTag != null)
        {
            newTag.SetActive(LastPrizeIsNew);
            World.Tweens.Kill(newTag.Transform);
            newTag.Transform.LocalScale = Vector3.Zero;
            // Springier than the ribbon, so it lands a moment after it.
            if (LastPrizeIsNew) newTag.Transform.TweenScale(Vector3.One, 0.7f).SetEase(Ease.OutElastic);
        }
        if (rays != null)
        {
            World.Tweens.Kill(rays.Transform);
            rays.Transform.TweenScale(Vector3.One, 0.6f).SetEase(Ease.OutBack);
        }
    }

    void HidePrizeCard(float at)
    {
        foreach (var part in new[] { popUpTop, newTag, rays })
        {
            if (part is null) continue;
            World.Tweens.Kill(part.Transform);
            if (at <= 0f) part.Transform.LocalScale = Vector3.Zero;
            else part.Transform.TweenScale(Vector3.Zero, at).SetEase(Ease.InBack);
        }
    }

    // ------------------------------------------------------------------ leaving

    public void ButtonCloseLootBox() => CloseLootBox(ShopManager.SceneName);

    public void PlayButtonClick() => CloseLootBox(GameBoot.FirstScene);

    /// <summary>The wipe comes in, and 0.2 s later the scene is replaced. Nothing leaves while the chest opens:
    /// the coins are paid and the car must arrive first.</summary>
    public void CloseLootBox(string sceneName)
    {
        if (_closing || state == State.Opening) return;
        _closing = true;
        StartSequence(Close(sceneName), CloseSequenceName);
    }

    IEnumerator<object?> Close(string sceneName)
    {
        transition.bringCircle();
        yield return new WaitSeconds(0.2f);
        World.LoadScene(sceneName);
    }
}
