using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Cars;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>
/// The bot's shopping, through taps like the rest of its play: at an end screen with the gift bar it goes to the
/// loot box, draws (the dear draw when it can afford it, else the cheap one) and plays on with the prize; at the
/// first title screen of a session, and now and then from an end screen, it opens the shop, browses a few cars
/// and drives an owned one. On either screen it waits for what is on screen to settle before each tap.
/// </summary>
public sealed partial class Autoplay
{
    private const double ArriveWait = 1.6, BrowseWait = 0.55, StuckAfter = 30;
    private const double ShopFromEndScreen = 0.15;

    private string? _scene;
    private string? _cameFrom;
    private ShopManager? _shop;
    private LootBox? _box;
    private double _screenSince, _nextShopTapAt;
    private int _browsesLeft, _browseDirection, _extraBrowses;
    private GameManager? _titleSeen;
    private bool _shopFromTitle;
    private int _endScreenDecidedForRun = -1;
    private bool _shopFromEndScreen;

    /// <summary>Draws started and shop visits made by the bot (for diagnostics; --stats has the game's own).</summary>
    public int LootDrawsTapped { get; private set; }
    public int ShopVisits { get; private set; }

    /// <summary>Plays the shop or the loot box when one is the current scene; false in any other scene.</summary>
    private bool Shopping(Input input, double now)
    {
        var scene = _world.CurrentScene;
        if (!string.Equals(scene, _scene, StringComparison.Ordinal))
        {
            _cameFrom = _scene;
            _scene = scene;
            _shop = scene == ShopManager.SceneName ? _world.FindComponent<ShopManager>() : null;
            _box = scene == LootBox.SceneName ? _world.FindComponent<LootBox>() : null;
            _screenSince = now;
            _nextShopTapAt = now + ArriveWait;
            if (_shop != null)
            {
                ShopVisits++;
                _browsesLeft = 2 + _rng.Next(5);
                _browseDirection = _rng.NextDouble() < 0.7 ? 1 : -1;
                _extraBrowses = 0;
            }
        }
        if (_shop is null && _box is null) return false;
        Hold(input, 0);
        // Whatever went wrong, a person would leave by the back key in the end.
        if (now - _screenSince > StuckAfter)
        {
            input.SetKey("escape", true);
            _screenSince = now;
            return true;
        }
        if (now < _nextShopTapAt) return true;
        if (_shop != null) ShopStep(now);
        else LootStep(now);
        return true;
    }

    private void ShopStep(double now)
    {
        var shop = _shop!;
        if (shop.IsClosing) return;
        _nextShopTapAt = now + BrowseWait + _rng.NextDouble() * 0.4;
        var model = shop.selectedCar?.GetComponent<CarModel>();
        if (_browsesLeft > 0)
        {
            _browsesLeft--;
            TapNamed(_browseDirection > 0 ? "NextButton" : "PrevButton");
            return;
        }
        if (model is { isOwned: true })
        {
            TapNamed("MiddleButton");
            return;
        }
        // Look further for an owned car; after a whole round, leave.
        if (_extraBrowses++ < shop.carList.Count) TapNamed(_browseDirection > 0 ? "NextButton" : "PrevButton");
        else TapNamed("CloseButton");
    }

    private void LootStep(double now)
    {
        var box = _box!;
        if (box.IsClosing || box.state == LootBox.State.Opening) return;
        _nextShopTapAt = now + ArriveWait;
        if (box.state == LootBox.State.Won)
        {
            TapButton(box.playButton.GetComponent<Button>());
            return;
        }
        var draw = box.noDoubleButton.Interactable ? box.noDoubleButton : box.doubleButton.Interactable ? box.doubleButton : null;
        if (draw != null)
        {
            LootDrawsTapped++;
            TapButton(draw);
        }
        else TapNamed("CloseButton");
    }

    /// <summary>True while the bot means to open the shop from the title and its button has not come in yet.</summary>
    private bool WaitingForShopButton(GameManager gm) => gm.firstGame && _shopFromTitle && ReferenceEquals(_titleSeen, gm);

    /// <summary>The gift bar at an end screen; the shop at the session's first title, and now and then at an end screen.</summary>
    private Button? PickShoppingButton(GameManager gm, UserInterfaceHandler ui)
    {
        if (gm.firstGame)
        {
            if (!ReferenceEquals(_titleSeen, gm))
            {
                _titleSeen = gm;
                // Back from the loot box it plays on with the prize, back from the shop with its pick.
                _shopFromTitle = _cameFrom is null;
            }
            if (!_shopFromTitle) return null;
            var shop = Clickable(ui.shopButton);
            if (shop != null) _shopFromTitle = false;
            return shop;
        }
        if (gm.inRun) return null;
        if (Clickable(ui.openGiftCar) is { } gift) return gift;
        if (_endScreenDecidedForRun != Runs)
        {
            _endScreenDecidedForRun = Runs;
            _shopFromEndScreen = _rng.NextDouble() < ShopFromEndScreen;
        }
        return _shopFromEndScreen ? Clickable(ui.shopButton) : null;
    }

    private void TapNamed(string name) => TapButton(_world.Find(name)?.GetComponent<Button>());

    private void TapButton(Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled) return;
        _tapAt = _world.Ui.ScreenCenter(button.SceneObject);
        _world.Input.SetTouch(_tapAt, TouchPhase.Began);
        _tapPending = true;
        Taps++;
    }
}
