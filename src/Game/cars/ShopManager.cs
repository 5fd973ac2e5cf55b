namespace Spindrome.Game.Cars;

using System.Globalization;
using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Ui;

/// <summary>The shop screen: shows one car of the catalogue at a time on its anchor, browses the whole list with
/// wrap-around, and drives an owned car with the middle button. It keeps nothing between visits: the selection
/// lives in the store under "car_id", ownership in the catalogue.</summary>
public class ShopManager : Component
{
    public SceneObject coinCounter = null!;
    public SceneObject carAnchor = null!;
    public SceneObject carText = null!;
    public int selectedIndex;
    public SceneObject? selectedCar;
    public SceneObject? carInstance;
    public SceneObject? chickenInstance;
    public SceneObject leftRightButton = null!;
    public SceneObject playImage = null!;
    public Transition transition = null!;
    public Text description = null!;
    public SceneObject notLootableText = null!;
    public Cars cars = null!;
    public List<SceneObject> carList = new();

    public const string SceneName = "ShopScene";
    public const string CloseSequenceName = "CloseShop";

    static readonly Vector3 FullTurn = new(0f, 0f, 360f);
    static readonly Vector3 RowPunch = new(0.1f, 0f, 0f);
    static readonly Vector3 NamePunch = new(0.1f, 0.1f, 0f);
    static readonly Vector3 AnchorPopFrom = new(0.8f);

    bool _closing;
    TweenHandle _spin, _rowPunch, _namePunch;

    /// <summary>True once a close has started: the screen takes no more input while the wipe comes in.</summary>
    public bool IsClosing => _closing;

    // ------------------------------------------------------------------ opening

    protected override void FirstFrame()
    {
        var coins = coinCounter.GetComponentInChildren<Text>(includeInactive: true);
        if (coins != null) coins.Value = Store.GetInt("coinCount", 0).ToString(CultureInfo.InvariantCulture);
        transition.removeCircle();
        carList = cars.carList;
        if (carList.Count == 0) { Log.Error("shop: the car catalogue is empty"); return; }
        selectedIndex = cars.SafeIndex(Store.GetInt(Cars.CarIdKey, 0));
        selectedCar = carList[selectedIndex];
        // Opening shows the stored car alone: its victim model comes with the first browse.
        carInstance = ShowOnAnchor(selectedCar);
        updateInfos();
    }

    protected override void Update()
    {
        var input = Input;
        // Escape or B is the back key: polled every frame. The arrows, A/D and a gamepad browse; Space drives. Enter and
        // a gamepad's A press the focused button, which is the middle one until the player moves the focus.
        if (MenuKeys.Back(input)) ButtonCloseShop();
        else if (input.GetKeyDown(KeyNames.Left)) prevCar();
        else if (input.GetKeyDown(KeyNames.Right)) nextCar();
        else if (input.GetKeyDown(KeyNames.Space)) middleButton();
    }

    // ------------------------------------------------------------------ controls

    public void nextCar() => Browse(+1);
    public void prevCar() => Browse(-1);

    void Browse(int step)
    {
        if (_closing || carList.Count == 0) return;
        selectedIndex += step;
        if (selectedIndex > carList.Count - 1) selectedIndex = 0;
        else if (selectedIndex < 0) selectedIndex = carList.Count - 1;
        selectedCar = carList[selectedIndex];

        World.Destroy(carInstance);
        World.Destroy(chickenInstance);
        chickenInstance = null;
        carInstance = ShowOnAnchor(selectedCar);
        var victim = selectedCar.GetComponent<CarModel>()?.chickenTemplate;
        if (victim != null)
        {
            var spot = carAnchor.Transform.GetChild(0);
            chickenInstance = World.Instantiate(victim, spot.Position, spot.Rotation, spot);
        }
        updateInfos();
    }

    /// <summary>Owned car: select it and go and play. A car not owned: nothing.</summary>
    public void middleButton()
    {
        if (_closing || selectedCar is null) return;
        var model = selectedCar.GetComponent<CarModel>();
        if (model is null || !model.isOwned) return;
        Store.SetInt(Cars.CarIdKey, selectedIndex);
        CloseShop(GameBoot.FirstScene);
    }

    public void ButtonCloseShop() => CloseShop(GameBoot.FirstScene);

    public void LootBoxButton() => CloseShop(LootBox.SceneName);

    /// <summary>Every exit: the wipe comes in, and 0.2 s later the scene is replaced. Only the first exit counts.</summary>
    public void CloseShop(string sceneName)
    {
        if (_closing) return;
        _closing = true;
        StartSequence(Close(sceneName), CloseSequenceName);
    }

    IEnumerator<object?> Close(string sceneName)
    {
        transition.bringCircle();
        yield return new WaitSeconds(0.2f);
        World.LoadScene(sceneName);
    }

    // ------------------------------------------------------------------ the panel

    /// <summary>Name, animations, description, not-lootable notice and the play icon for the car shown.</summary>
    public void updateInfos()
    {
        if (selectedCar is null) return;
        var model = selectedCar.GetComponent<CarModel>()!;
        var label = carText.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = model.carDisplayName;
        doAnimations();
        description.Value = model.carName == CarContent.ThankYouCar ? LocalisationSystem.GetLocalisedValue("dev_car_desc") : "";
        notLootableText.SetActive(!model.lootable && model.carName != CarContent.SimpleCar);
        if (!model.isOwned)
        {
            playImage.SetActive(false);
            return;
        }
        playImage.SetActive(true);
        // One whole turn from upright, even when the last spin was cut short by a quick browse.
        _spin.Kill();
        playImage.Transform.LocalRotation = Quaternion.Identity;
        _spin = playImage.Transform.TweenLocalRotateBy(FullTurn, 0.3f).SetEase(Ease.OutBack).Handle;
    }

    /// <summary>Feedback on every change: the browse row and the name punch, the anchor pops in from 0.8.</summary>
    public void doAnimations()
    {
        // A punch springs back to the scale it starts from: the last one is stopped first so a quick browse
        // never leaves the row or the label stretched.
        _rowPunch.Kill();
        _namePunch.Kill();
        carText.Transform.LocalScale = Vector3.One;
        leftRightButton.Transform.LocalScale = Vector3.One;
        _rowPunch = leftRightButton.Transform.PunchScale(RowPunch, 0.2f, 4, 0.5f).Handle;
        carAnchor.Transform.TweenScale(Vector3.One, 0.5f).SetStart(AnchorPopFrom).SetEase(Ease.OutBack);
        _namePunch = carText.Transform.PunchScale(NamePunch, 0.1f, 10, 1f).Handle;
    }

    /// <summary>An instance of a car at the world origin, turned as the anchor, as the anchor's child. Its scale
    /// is the anchor's own, so a car shown while the anchor pops in is not left over- or undersized.</summary>
    SceneObject ShowOnAnchor(SceneObject template) =>
        World.Instantiate(template, Vector3.Zero, carAnchor.Transform.Rotation, carAnchor.Transform);
}
