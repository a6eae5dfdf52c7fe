/*
 * Gives the game's behaviours one place to signal each other without holding references. An
 * EventSlot carries a message, with values typed by its parameters, while a QuerySlot is answered
 * by a handler that returns a value, as GameManager does for the scene type. Subscribers pass
 * named methods, because Remove has to be given the handler that was subscribed. Each slot also
 * holds its field name as text, and All lists the slots again in order, so adding, renaming or
 * moving one means changing both places.
 */
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.Core;

using Cargo = Brakeglow.Game.Cargo.Cargo;

/// <summary>
/// The event hub: 66 slots through which behaviours talk, their handler lists held per running runtime. Behaviours subscribe in
/// OnEnable and remove the same handlers in OnDisable. Slots are listed in declaration order.
/// </summary>
public static class EventManager
{
    public static readonly EventSlot startGame = new("startGame");
    /// <summary>
    /// GameManager answers by reporting the win and raising loadNextScene, or loadSameScene when
    /// the level was a bonus one.
    /// </summary>
    public static readonly EventSlot winGame = new("winGame");
    /// <summary>
    /// GameManager turns an ordinary loss into loadSameScene and a bonus loss into loadBonusLevel.
    /// </summary>
    public static readonly EventSlot loseGame = new("loseGame");
    public static readonly EventSlot loadNextScene = new("loadNextScene");
    /// <summary>
    /// GameManager raises this at the end of its opening routine, after the two-second wait, any
    /// wait for the remote service and the loading of the game data, so its handlers run with that
    /// data in place.
    /// </summary>
    public static readonly EventSlot loadOpeningScene = new("loadOpeningScene");
    public static readonly EventSlot loadSameScene = new("loadSameScene");
    /// <summary>
    /// GameManager answers true in the splash screen and false in other kinds of scene.
    /// </summary>
    public static readonly QuerySlot<bool> checkingSceneType = new("checkingSceneType");
    /// <summary>
    /// ShopController raises this as its last step, after the payment has been saved. Unlocking a
    /// shop other than the bank ends without it and goes to finalCamera instead.
    /// </summary>
    public static readonly EventSlot showWinPanel = new("showWinPanel");
    public static readonly EventSlot showFailPanel = new("showFailPanel");
    public static readonly EventSlot<float> changeProgressBarFillAmount = new("changeProgressBarFillAmount");
    public static readonly EventSlot<int> updateMoney = new("updateMoney");
    public static readonly EventSlot riseNegativeMoney = new("riseNegativeMoney");
    public static readonly EventSlot remoteDataReaded = new("remoteDataReaded");
    public static readonly EventSlot readRemoteData = new("readRemoteData");
    public static readonly EventSlot<bool, bool> showWarning = new("showWarning");
    public static readonly EventSlot scaleBoingTruck = new("scaleBoingTruck");
    public static readonly EventSlot scaleBoingCase = new("scaleBoingCase");
    public static readonly QuerySlot<int> truckCount = new("truckCount");
    public static readonly QuerySlot<Rigidbody> selectedCase = new("selectedCase");
    public static readonly EventSlot RefreshCase = new("RefreshCase");
    public static readonly QuerySlot<Canvas> getCanvas = new("getCanvas");
    public static readonly EventSlot<string> playSound = new("playSound");
    public static readonly EventSlot<string> playEngineSound = new("playEngineSound");
    public static readonly EventSlot<string> stopSound = new("stopSound");
    public static readonly EventSlot<bool> brakeable = new("brakeable");
    public static readonly EventSlot<float> shakeCam = new("shakeCam");
    public static readonly EventSlot<bool> followPlayer = new("followPlayer");
    public static readonly EventSlot braking = new("braking");
    public static readonly EventSlot relaseBrake = new("relaseBrake");
    public static readonly QuerySlot<float> followerPoseOnPath = new("followerPoseOnPath");
    public static readonly QuerySlot<float> truckSpeed = new("truckSpeed");
    /// <summary>
    /// The bank raises this just before showWinPanel; a part payment goes to the panel without it.
    /// </summary>
    public static readonly EventSlot playLeaderBoard = new("playLeaderBoard");
    public static readonly QuerySlot<Rigidbody> selectedTruck = new("selectedTruck");
    public static readonly EventSlot<vibrationTypes> invokeHaptic = new("invokeHaptic");
    public static readonly EventSlot fountainPaused = new("fountainPaused");
    public static readonly EventSlot fountainFinished = new("fountainFinished");
    public static readonly EventSlot showBrakeTutorial = new("showBrakeTutorial");
    public static readonly EventSlot showBrakeRelaseTutorial = new("showBrakeRelaseTutorial");
    public static readonly EventSlot<bool> showBumperTutorial = new("showBumperTutorial");
    public static readonly EventSlot<bool> fountainOneTutorial = new("fountainOneTutorial");
    public static readonly EventSlot<bool> fountainTwoTutorial = new("fountainTwoTutorial");
    public static readonly EventSlot<bool> switchTheItemButtons = new("switchTheItemButtons");
    public static readonly EventSlot<int> chooseItemIndex = new("chooseItemIndex");
    public static readonly EventSlot refreshTruck = new("refreshTruck");
    public static readonly EventSlot finalStart = new("finalStart");
    public static readonly QuerySlot<int> money = new("money");
    public static readonly QuerySlot<List<Transform>> getMoneysList = new("getMoneysList");
    /// <summary>
    /// Carries no amount. ShopController raises it in bursts, ten times for a banked sum, ten and
    /// then five for a part payment, so a handler must not take one raise for a whole payment.
    /// </summary>
    public static readonly EventSlot reduceMoney = new("reduceMoney");
    public static readonly QuerySlot<float> getLastShopBaseCost = new("getLastShopBaseCost");
    /// <summary>
    /// Carries the transform to look at; ShopController passes that of its radial fill and skips
    /// the raise when it has none.
    /// </summary>
    public static readonly EventSlot<Transform> switchCameraLook = new("switchCameraLook");
    /// <summary>
    /// Cargo is the class here, through the alias above; the plain name would otherwise collide
    /// with the namespace Brakeglow.Game.Cargo.
    /// </summary>
    public static readonly QuerySlot<Cargo> getCargo = new("getCargo");
    public static readonly QuerySlot<Transform> moneyOutput = new("moneyOutput");
    public static readonly QuerySlot<Animator> levelEndMachineAnimator = new("levelEndMachineAnimator");
    public static readonly QuerySlot<Transform> canvasTarget = new("canvasTarget");
    public static readonly QuerySlot<RectTransform> uiMoneyTarget = new("uiMoneyTarget");
    public static readonly EventSlot nearMiss = new("nearMiss");
    /// <summary>
    /// The number is the amount to show, without a sign: MoneyBonus turns 50 into "+50".
    /// </summary>
    public static readonly EventSlot<int> showNearMissMoney = new("showNearMissMoney");
    public static readonly EventSlot obstacleCollision = new("obstacleCollision");
    /// <summary>
    /// Names no sender or pickup: a MoneyController that hears it switches off its own object,
    /// whichever pickup was taken.
    /// </summary>
    public static readonly EventSlot moneyCollected = new("moneyCollected");
    public static readonly EventSlot loadBonusLevel = new("loadBonusLevel");
    public static readonly QuerySlot<bool> getIsBonusLevel = new("getIsBonusLevel");
    public static readonly EventSlot finalCamera = new("finalCamera");
    /// <summary>
    /// Raised at the start of the shop routine, a second before money moves. A gold shop that is
    /// unlocked and then banks the rest raises it twice in one visit.
    /// </summary>
    public static readonly EventSlot shopCamera = new("shopCamera");
    public static readonly EventSlot<bool> lookCarTraffic = new("lookCarTraffic");
    public static readonly EventSlot lookDefault = new("lookDefault");
    /// <summary>
    /// New slots belong above All: static initialisers run in the order of the text, so a slot
    /// declared below the list would still be null when the list is built.
    /// </summary>
    public static readonly QuerySlot<Transform> getCameraRoot = new("getCameraRoot");

    /// <summary>Every slot, in declaration order.</summary>
    public static readonly IReadOnlyList<HubSlot> All = new HubSlot[]
    {
        startGame, winGame, loseGame, loadNextScene, loadOpeningScene, loadSameScene,
        checkingSceneType, showWinPanel, showFailPanel, changeProgressBarFillAmount, updateMoney, riseNegativeMoney,
        remoteDataReaded, readRemoteData, showWarning, scaleBoingTruck, scaleBoingCase, truckCount,
        selectedCase, RefreshCase, getCanvas, playSound, playEngineSound, stopSound,
        brakeable, shakeCam, followPlayer, braking, relaseBrake, followerPoseOnPath,
        truckSpeed, playLeaderBoard, selectedTruck, invokeHaptic, fountainPaused, fountainFinished,
        showBrakeTutorial, showBrakeRelaseTutorial, showBumperTutorial, fountainOneTutorial, fountainTwoTutorial, switchTheItemButtons,
        chooseItemIndex, refreshTruck, finalStart, money, getMoneysList, reduceMoney,
        getLastShopBaseCost, switchCameraLook, getCargo, moneyOutput, levelEndMachineAnimator, canvasTarget,
        uiMoneyTarget, nearMiss, showNearMissMoney, obstacleCollision, moneyCollected, loadBonusLevel,
        getIsBonusLevel, finalCamera, shopCamera, lookCarTraffic, lookDefault, getCameraRoot,
    };
}
