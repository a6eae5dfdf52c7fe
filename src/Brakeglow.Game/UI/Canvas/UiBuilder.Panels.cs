/*
 * Builds the upgrade, cargo offer, win, fail and leaderboard screens as object trees in code. Each
 * panel method hangs its tree under the given root, stores the buttons, labels, images and groups
 * that change during play in the variable groups of UIManager, and returns the panel.
 * UpgradeButton, Card and Row make the repeated pieces and hand back their changeable parts, which
 * the panel methods then copy out. Those groups must exist on the manager before a panel is built,
 * and the click and pointer handlers registered here lead straight back into it. Creation order
 * matters throughout: later siblings are drawn over earlier ones, and some children are found by
 * their index.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI.Canvas;

public static partial class UiBuilder
{
    /// <summary>
    /// The small captions on a card reuse this colour at 0.7 alpha, so a change here shifts the
    /// name and type text and those captions together; the risk and revenue values have colours of
    /// their own.
    /// </summary>
    private static readonly Color CardText = Color.FromBytes(40, 40, 56);

    // ---- upgrades ----

    private static GameObject BuildUpgrades(GameObject root, UIManager ui)
    {
        // The three assignments below take their values in the order UpgradeButton returns them:
        // button, level, cost, gain. The last three are all TextLabel, so swapping two of them
        // still compiles and only shows up as text in the wrong place.
        var iv = ui.incrementalVariables;
        // The buttons stand at the sides (clear of the settings menu that drops from the gear) and the truck in
        // the middle stays in view: a purchase is seen on it.
        var panel = Child(root, "IncrementalPanel");
        // Stretch with zero offset and zero size makes the panel cover its parent, so the Left,
        // Right and Bottom anchors of its children are measured from the parent's own edges.
        Place(panel, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var title = Label(panel, "Title", "UPGRADE\nYOUR TRUCK", 58, Cream);
        Place(title, Anchor.Right, new Vector2(-140, -170), new Vector2(420, 150));

        (iv.buttonBalance, iv.incrementalBalanceLevel, iv.incrementalBalanceCost, iv.balanceGain) =
            UpgradeButton(panel, "ButtonBalance", "BALANCE", UiSprites.Balance, Anchor.Left, new Vector2(160, 175), ui.UpgradeBalance, ui);
        (iv.buttonCapacity, iv.incrementalCapacityLevel, iv.incrementalCapacityCost, iv.capacityGain) =
            UpgradeButton(panel, "ButtonCapacity", "CAPACITY", UiSprites.Capacity, Anchor.Left, new Vector2(160, -235), ui.UpgradeCapacity, ui);
        (iv.buttonSize, iv.incrementalSizeLevel, iv.incrementalSizeCost, iv.sizeGain) =
            UpgradeButton(panel, "ButtonSize", "SIZE", UiSprites.Size, Anchor.Right, new Vector2(-160, 175), ui.UpgradeSize, ui);

        // What the truck carries now, over it, under the first run's welcome banner; a purchase's change pops
        // up above it.
        var load = Label(panel, "TruckLoad", "", 40, Cream);
        // Centred on 180 and 56 high, this line spans 152 to 208. The note centred on 245 and 64
        // high starts at 213, so only 5 units separate them: move or enlarge both together.
        Place(load, Anchor.Middle, new Vector2(0, 180), new Vector2(700, 56));
        iv.truckLoadText = load.GetComponent<TextLabel>()!;
        var note = Label(panel, "UpgradeNote", "", 48, Gold);
        Place(note, Anchor.Middle, new Vector2(0, 245), new Vector2(700, 64));
        iv.upgradeNote = note.GetComponent<TextLabel>()!;

        var next = ButtonObject(panel, "ContinueButton", "CONTINUE", UiSprites.ButtonGreen, Anchor.Bottom, new Vector2(0, 20), new Vector2(440, 130), 62, Green);
        next.GetComponent<Button>()!.OnClick.AddListener(ui.OpenSelectItemPanel);

        var pc = ui.pilotControls;
        // Read back from the fields that the UpgradeButton calls filled, so these lines have to
        // stay below those calls.
        pc.upgradeBalance = iv.buttonBalance.GetComponent<RectTransform>();
        pc.upgradeCapacity = iv.buttonCapacity.GetComponent<RectTransform>();
        pc.upgradeSize = iv.buttonSize.GetComponent<RectTransform>();
        pc.continueButton = next.GetComponent<RectTransform>();

        // The gear shows only while the upgrades are up: it stands on their panel, after the side buttons, so
        // the menu it drops (with a caption beside each switch) is drawn and pressed over the left column.
        BuildSettings(panel, ui);

        // The banner the game panel shows while the garage is open.
        ui.panels.openItemPanel = Child(root, "OpenItemPanel");
        // Hangs on root and not on the upgrade panel, so hiding one does not hide the other.
        Place(ui.panels.openItemPanel, Anchor.Bottom, new Vector2(0, 760), new Vector2(10, 10));
        return panel;
    }

    /// <summary>One upgrade button: caption, icon (its second child, which the purchase shake turns), what the next purchase brings, level and price.</summary>
    private static (Button, TextLabel, TextLabel, TextLabel) UpgradeButton(GameObject parent, string name, string caption, string icon, Anchor side, Vector2 at, Action buy, UIManager ui)
    {
        var go = Child(parent, name);
        Place(go, side, at, new Vector2(230, 290));
        // Scales the whole button with its children, so the positions and sizes below are in the
        // unscaled 230 by 290 box.
        go.Transform.LocalScale = new Vector3(ButtonScale);
        Img(go, UiSprites.Panel, Color.FromBytes(70, 120, 230));
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(buy);
        // Added after the purchase, so that with listeners run in the order they were added the
        // refreshed labels show the values after buying, not before.
        button.OnClick.AddListener(ui.UpdateIncrementalValues);

        var title = Label(go, "Caption", caption, 30, Cream);
        Place(title, Anchor.Top, new Vector2(0, -12), new Vector2(220, 40));
        // Has to be created directly after the caption: that puts it at child index 1, where the
        // shake looks for it. A child inserted above this line would be turned in its place.
        var iconGo = Child(go, "Icon");
        Place(iconGo, Anchor.Middle, new Vector2(0, 50), new Vector2(96, 96));
        // The icon takes no raycast, so a press on it falls through to the button behind.
        Img(iconGo, icon, Color.White, raycast: false);
        var gain = Label(go, "Gain", "", 20, Gold);
        // Vertical room is tight here. Measured from the button's centre the icon spans 2 to 98
        // and this line -24 to 0, while the level caption ends 120 above the bottom edge, which is
        // -25. A taller gain line runs into one or the other.
        Place(gain, Anchor.Middle, new Vector2(0, -12), new Vector2(220, 24));
        gain.GetComponent<TextLabel>()!.Outline = Ink;
        var level = Label(go, "Level", "1", 30, Cream, rich: true);
        Place(level, Anchor.Bottom, new Vector2(0, 66), new Vector2(220, 38));
        var levelCaption = Label(go, "LevelCaption", "LEVEL", 18, Cream.WithAlpha(0.8f));
        Place(levelCaption, Anchor.Bottom, new Vector2(0, 96), new Vector2(220, 24));
        var costBox = Child(go, "CostBox");
        Place(costBox, Anchor.Bottom, new Vector2(0, 10), new Vector2(190, 50));
        Img(costBox, UiSprites.Pill, Gold, raycast: false);
        var cost = Label(costBox, "Cost", "500", 30, Ink, rich: true);
        // With Stretch the size is added to the parent's: 190 - 30 gives a label 160 wide, and the
        // shift of 14 moves its centre from 95 to 109, which leaves the left end of the pill to
        // the coin.
        Place(cost, Anchor.Stretch, new Vector2(14, 0), new Vector2(-30, 0));
        var coin = Child(costBox, "Coin");
        Place(coin, Anchor.Left, new Vector2(8, 0), new Vector2(36, 36));
        Img(coin, UiSprites.Coin, Color.White, raycast: false);
        return (button, level.GetComponent<TextLabel>()!, cost.GetComponent<TextLabel>()!, gain.GetComponent<TextLabel>()!);
    }

    // ---- item offer ----

    private sealed record CardParts(GameObject Root, TextLabel Name, TextLabel Type, TextLabel Risk, TextLabel Revenue, Image Background, Image Picture);

    /// <summary>
    /// Holds four alternative layouts (first, intro, common and bonus), each built inactive. Cards
    /// are numbered from 1 within their layout, so the single card, the first intro card, the first
    /// common card and the bonus card all call ui.ChooseItem(1): the number alone does not tell
    /// which layout was pressed.
    /// </summary>
    private static GameObject BuildItemOffer(GameObject root, UIManager ui)
    {
        var v = ui.itemSelectPanelVariables;
        var panel = Panel(root, "SelectItemPanel", active: false);
        var title = Label(panel, "Title", "CHOOSE YOUR CARGO", 64, Cream);
        Place(title, Anchor.Middle, new Vector2(0, 300), new Vector2(1000, 90));

        v.commonItemBackground = UiSprites.Get(UiSprites.CardCommon);
        v.rareItemBackground = UiSprites.Get(UiSprites.CardRare);
        v.epicItemBackground = UiSprites.Get(UiSprites.CardEpic);
        // The list follows the order of the items in ObjectData, so index i is the picture of item
        // i. The loop only appends, so building this panel twice on one manager would double the
        // list.
        foreach (var kind in ShippedItemKinds()) v.itemImages.Add(UiSprites.Get(UiSprites.Item(kind)));
        ui.bonusMoneySprite = UiSprites.Get(UiSprites.MoneyBundle);

        var pc = ui.pilotControls;

        v.firstItems = Layout(panel, "FirstItems");
        var single = Card(v.firstItems, "Card1", 0f, 1, ui);
        (v.firstItemText, v.firstTypeText, v.firstRiskText, v.firstRevenueText, v.firstItemBG, v.firstItemImage) =
            (single.Name, single.Type, single.Risk, single.Revenue, single.Background, single.Picture);

        v.introItems = Layout(panel, "IntroItems");
        var intro1 = Card(v.introItems, "Card1", -180f, 1, ui);
        var intro2 = Card(v.introItems, "Card2", 180f, 2, ui);
        (v.intro1ItemText, v.intro1TypeText, v.intro1RiskText, v.intro1RevenueText, v.intro1ItemBG, v.intro1ItemImage) =
            (intro1.Name, intro1.Type, intro1.Risk, intro1.Revenue, intro1.Background, intro1.Picture);
        (v.intro2ItemText, v.intro2TypeText, v.intro2RiskText, v.intro2RevenueText, v.intro2ItemBG, v.intro2ItemImage) =
            (intro2.Name, intro2.Type, intro2.Risk, intro2.Revenue, intro2.Background, intro2.Picture);
        // The lock is found as the card's last child, which holds only because Card creates its
        // Locked overlay after everything else. A child added to a card behind the overlay would
        // be switched in its place.
        v.intro1Lock = intro1.Root.Transform.GetChild(intro1.Root.Transform.ChildCount - 1).GameObject;
        v.intro2Lock = intro2.Root.Transform.GetChild(intro2.Root.Transform.ChildCount - 1).GameObject;

        v.commonItems = Layout(panel, "CommonItems");
        // The centres stand 335 apart and a card is 225 wide before scaling, so neighbours stay
        // clear of each other while ButtonScale is below about 1.48. The two intro cards, 360
        // apart, allow up to 1.6.
        var c1 = Card(v.commonItems, "Card1", -335f, 1, ui);
        var c2 = Card(v.commonItems, "Card2", 0f, 2, ui);
        var c3 = Card(v.commonItems, "Card3", 335f, 3, ui);
        (v.common1ItemText, v.common1TypeText, v.common1RiskText, v.common1RevenueText, v.common1ItemBG, v.common1ItemImage) =
            (c1.Name, c1.Type, c1.Risk, c1.Revenue, c1.Background, c1.Picture);
        (v.common2ItemText, v.common2TypeText, v.common2RiskText, v.common2RevenueText, v.common2ItemBG, v.common2ItemImage) =
            (c2.Name, c2.Type, c2.Risk, c2.Revenue, c2.Background, c2.Picture);
        (v.common3ItemText, v.common3TypeText, v.common3RiskText, v.common3RevenueText, v.common3ItemBG, v.common3ItemImage) =
            (c3.Name, c3.Type, c3.Risk, c3.Revenue, c3.Background, c3.Picture);

        var b = ui.bonusLevelVariables;
        b.bonusItems = Layout(panel, "BonusItems");
        var bonus = Card(b.bonusItems, "Card1", 0f, 1, ui);
        (b.bonusItemText, b.bonusTypeText, b.bonusRiskText, b.bonusRevenueText, b.bonusItemBG, b.bonusItemImage) =
            (bonus.Name, bonus.Type, bonus.Risk, bonus.Revenue, bonus.Background, bonus.Picture);

        // The order fixes the indexes in offerCards: 0 is the single card, 1 and 2 the intro pair,
        // 3 to 5 the common three and 6 the bonus card. Insert a new card at the end to keep them.
        foreach (var card in new[] { single, intro1, intro2, c1, c2, c3, bonus })
            pc.offerCards.Add(card.Root.GetComponent<RectTransform>()!);

        // First-run hint over the single card: the fingertip on the item's picture, clear of its name and price.
        var one = Child(panel, "FountainOneTutorial");
        Place(one, Anchor.Middle, new Vector2(40, 85), new Vector2(160, 160));
        Img(one, UiSprites.Hand, Color.White, raycast: false);
        // This hint is a child of the panel and not of v.firstItems, so hiding that layout leaves
        // it up and it has to be switched off by itself. The double-offer hint below sits inside
        // v.introItems and disappears with it.
        one.SetActive(false);
        ui.panels.fountainOneTutorial = one;

        // Double-offer hint: a hand over card 1, then one over card 2.
        var two = Child(v.introItems, "FountainTwoTutorial");
        Place(two, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // Each hand says why it points where it does: the second card waits until the first has loaded 50.
        foreach (var (name, x, text) in new[]
                 {
                     ("HintCard1", -140f, "LOAD 50 FROM THIS CARD · THEN THE OTHER OPENS"),
                     ("HintCard2", 220f, "NOW FILL UP FROM THE SECOND CARD"),
                 })
        {
            var hand = Child(two, name);
            // Each hand stands 40 to the right of its card's centre: -180 + 40 = -140 and 180 + 40
            // = 220, the same offset as over the single card. If the intro cards move, the x
            // values in the list above must follow.
            Place(hand, Anchor.Middle, new Vector2(x, 85), new Vector2(160, 160));
            Img(hand, UiSprites.Hand, Color.White, raycast: false);
            // Under the cards, clear of the title above them.
            var why = Child(hand, "Why");
            // The caption is a child of the hand, so -x cancels the hand's own offset and both
            // captions land on the centre line: 220 - 220 = 0. Vertically it ends up at 85 - 355 =
            // -270 from the middle.
            Place(why, Anchor.Middle, new Vector2(-x, -355), new Vector2(980, 76));
            Img(why, UiSprites.Pill, Ink.WithAlpha(0.85f), raycast: false);
            var label = Label(why, "Text", text, 36, Cream);
            Place(label, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
            // Both the hand and its parent start hidden, so showing a hint takes two steps: the
            // parent on, then the one hand that applies.
            hand.SetActive(false);
        }
        two.SetActive(false);
        ui.panels.fountainTwoTutorial = two;

        var filling = Hint(panel, "FillingVisual", "HOLD A CARD TO LOAD · RELEASE TO PAUSE", new Vector2(0, -390));
        // The hint is up while a card is being held, so its image must not catch the pointer. This
        // relies on Hint putting an Image on the object it returns.
        filling.GetComponent<Image>()!.RaycastTarget = false;
        ui.tutorialVariables.fillingVisual = filling;
        return panel;
    }

    /// <summary>
    /// Gives the item kinds in the order ObjectData lists them, from a fresh ObjectData on each
    /// call. The offer pictures and both unlock picture lists are filled from it, which is what
    /// keeps one index valid in all three.
    /// </summary>
    private static IEnumerable<portableItem> ShippedItemKinds() =>
        new ObjectData().items.Select(e => e.item);

    /// <summary>
    /// Makes a hidden group that covers the panel, so card positions inside it count from the
    /// panel's centre. A card is seen only when both its layout and the offer panel are active.
    /// </summary>
    private static GameObject Layout(GameObject panel, string name)
    {
        var go = Child(panel, name);
        Place(go, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// One offer card: its background carries the rarity and the pointer trigger (hold to fill, release
    /// to pause); the picture, name, risk and full-load revenue sit on it.
    /// </summary>
    private static CardParts Card(GameObject layout, string name, float x, int cardNumber, UIManager ui)
    {
        var go = Child(layout, name);
        Place(go, Anchor.Middle, new Vector2(x, 0), new Vector2(225, 310));
        go.Transform.LocalScale = new Vector3(ButtonScale);
        var bg = Img(go, UiSprites.CardCommon, Color.White);
        var trigger = go.AddComponent<PointerEvents>();
        // Press and release work as a pair: pressing chooses the card and starts its effect,
        // releasing pauses the fountain and ends the effect. cardNumber and go are parameters
        // captured afresh on each call, so every card reports its own number and animates itself.
        trigger.OnPointerDown.AddListener(() => ui.ChooseItem(cardNumber));
        trigger.OnPointerDown.AddListener(() => ui.ButtonEffectStart(go));
        trigger.OnPointerUp.AddListener(ui.PauseFountain);
        trigger.OnPointerUp.AddListener(() => ui.ButtonEffectEnd(go));

        var pictureGo = Child(go, "ItemImage");
        Place(pictureGo, Anchor.Top, new Vector2(0, -18), new Vector2(130, 130));
        var picture = Img(pictureGo, UiSprites.Item(portableItem.wood), Color.White, raycast: false);
        var nameGo = Label(go, "ItemText", "WOOD", 32, CardText, rich: true);
        Place(nameGo, Anchor.Top, new Vector2(0, -152), new Vector2(215, 40));
        var typeGo = Label(go, "TypeText", "", 18, CardText, rich: true);
        Place(typeGo, Anchor.Top, new Vector2(0, -188), new Vector2(215, 22));
        var riskCaption = Label(go, "RiskCaption", "RISK", 16, CardText.WithAlpha(0.7f));
        Place(riskCaption, Anchor.Bottom, new Vector2(-52, 70), new Vector2(100, 22));
        var riskGo = Label(go, "RiskText", "EASY", 22, Color.FromBytes(200, 60, 40), rich: true);
        Place(riskGo, Anchor.Bottom, new Vector2(-52, 42), new Vector2(110, 28));
        var revenueCaption = Label(go, "RevenueCaption", "FULL LOAD", 16, CardText.WithAlpha(0.7f));
        Place(revenueCaption, Anchor.Bottom, new Vector2(52, 70), new Vector2(110, 22));
        var revenueGo = Label(go, "RevenueText", "$0", 24, Color.FromBytes(30, 140, 60), rich: true);
        // Risk and revenue form two columns centred 52 left and right of the middle. At 115 wide
        // this label reaches 52 + 57.5 = 109.5, just inside the card's half width of 112.5.
        Place(revenueGo, Anchor.Bottom, new Vector2(52, 42), new Vector2(115, 28));

        // Over everything, shown while the card does not react: dimmed, the lock on its picture and "LOCKED"
        // under its name, which stays readable (the player sees what opens next).
        var locked = Child(go, "Locked");
        Place(locked, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // With raycast off the overlay is only a picture: a press on a locked card still reaches
        // the trigger behind it and calls ui.ChooseItem.
        Img(locked, UiSprites.Panel, Ink.WithAlpha(0.55f), raycast: false);
        var padlock = Child(locked, "Lock");
        // Centred on the picture: the lock starts 33 down and is 100 high, the picture starts 18
        // down and is 130 high, and both centres lie 83 below the top. The LOCKED text further
        // down covers the type line, not the name.
        Place(padlock, Anchor.Top, new Vector2(0, -33), new Vector2(100, 100));
        Img(padlock, UiSprites.Lock, Color.White, raycast: false);
        var lockedText = Label(locked, "Text", "LOCKED", 24, Cream);
        Place(lockedText, Anchor.Top, new Vector2(0, -190), new Vector2(215, 28));
        lockedText.GetComponent<TextLabel>()!.Outline = Ink;
        locked.SetActive(false);

        return new CardParts(go, nameGo.GetComponent<TextLabel>()!, typeGo.GetComponent<TextLabel>()!,
            riskGo.GetComponent<TextLabel>()!, revenueGo.GetComponent<TextLabel>()!, bg, picture);
    }

    // ---- win and fail ----

    private static GameObject BuildWinPanel(GameObject root, UIManager ui)
    {
        var w = ui.winPanelVariables;
        var panel = Panel(root, "WinPanel", active: false);
        Img(panel, UiSprites.White, Dim);
        var box = Child(panel, "Box");
        Place(box, Anchor.Middle, Vector2.Zero, new Vector2(920, 960));
        Img(box, UiSprites.Panel, Ink.WithAlpha(0.92f));
        var title = Label(box, "Title", "LEVEL COMPLETE!", 72, Gold);
        Place(title, Anchor.Top, new Vector2(0, -30), new Vector2(880, 100));

        // What the run delivered, under the title.
        var delivered = Label(box, "DeliveredText", "", 40, Cream);
        Place(delivered, Anchor.Top, new Vector2(0, -128), new Vector2(860, 52));
        w.deliveredText = delivered.GetComponent<TextLabel>()!;

        var frame = Child(box, "FillImageMain");
        Place(frame, Anchor.Middle, new Vector2(0, 150), new Vector2(360, 300));
        w.fillImageMain = Img(frame, UiSprites.Panel, Color.FromBytes(255, 255, 255, 30));
        var bgGo = Child(frame, "BackgroundImage");
        Place(bgGo, Anchor.Stretch, Vector2.Zero, new Vector2(-40, -40));
        w.backgroundImage = Img(bgGo, UiSprites.UnlockShadow(portableItem.brick), Color.White, raycast: false);
        var fillGo = Child(frame, "FillableImage");
        // Must keep exactly the same rectangle as the shadow picture behind it, 320 by 260 inside
        // the frame, or the coloured part would not line up with the dark outline as it fills.
        Place(fillGo, Anchor.Stretch, Vector2.Zero, new Vector2(-40, -40));
        w.fillableImage = Img(fillGo, UiSprites.Unlock(portableItem.brick), Color.White, raycast: false);
        // The fill settings make the picture grow upwards over its shadow: at a FillAmount of 0.4
        // the lower 40 percent is in colour and the rest still shows the shadow.
        w.fillableImage.Type = ImageType.Filled;
        w.fillableImage.FillMethod = FillMethod.Vertical;
        w.fillableImage.FillOrigin = FillOrigin.Bottom;
        w.fillableImage.FillAmount = 0f;
        var kinds = ShippedItemKinds().ToList();
        foreach (var kind in kinds)
        {
            // Despite their names these lists hold the unlock pictures of the cargo kinds. Both
            // get one entry per pass, so the same index gives a picture and its matching shadow.
            w.trucksImages.Add(UiSprites.Get(UiSprites.Unlock(kind)));
            w.trucksBGImages.Add(UiSprites.Get(UiSprites.UnlockShadow(kind)));
        }
        // A bonus level has no unlock to fill: the money it paid stands there instead.
        var bonusPicture = Child(box, "BonusPicture");
        Place(bonusPicture, Anchor.Middle, new Vector2(0, 150), new Vector2(300, 300));
        Img(bonusPicture, UiSprites.MoneyBundle, Color.White, raycast: false);
        var bonusCaption = Label(bonusPicture, "Caption", "BONUS MONEY", 40, Gold);
        Place(bonusCaption, Anchor.Bottom, new Vector2(0, -56), new Vector2(500, 56));
        bonusPicture.SetActive(false);
        w.bonusPicture = bonusPicture;
        // A child of the box and not of the frame, so hiding the frame for a bonus level leaves
        // the percentage standing; it has to be hidden separately. The NEW CARGO caption below
        // belongs to the frame and goes with it.
        var percent = Label(box, "PercentText", "0%", 64, Cream);
        Place(percent, Anchor.Middle, new Vector2(0, -105), new Vector2(400, 80));
        w.percentText = percent.GetComponent<TextLabel>()!;
        var unlockCaption = Label(frame, "Caption", "NEW CARGO", 30, Cream.WithAlpha(0.8f));
        Place(unlockCaption, Anchor.Bottom, new Vector2(0, -30), new Vector2(400, 40));
        // The unlocked kind's own moment, over its full picture.
        var banner = Child(box, "UnlockBanner");
        Place(banner, Anchor.Middle, new Vector2(0, 150), new Vector2(760, 110));
        Img(banner, UiSprites.Pill, Orange, raycast: false);
        var bannerText = Label(banner, "Text", "NEW CARGO!", 56, Cream);
        Place(bannerText, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
        banner.SetActive(false);
        w.unlockBanner = banner;
        w.unlockBannerText = bannerText.GetComponent<TextLabel>()!;

        // The money box: its image shows only when it moves to the centre of its area.
        var moneyArea = Child(box, "MoneyArea");
        Place(moneyArea, Anchor.Middle, new Vector2(0, -200), new Vector2(880, 240));
        var moneyBox = Child(moneyArea, "MoneyBox");
        Place(moneyBox, Anchor.Middle, new Vector2(0, -20), new Vector2(820, 150));
        var moneyImage = Img(moneyBox, UiSprites.Pill, Color.FromBytes(255, 255, 255, 40), raycast: false);
        // Only the Image component is switched off. The object stays active, so the money labels
        // on it are still drawn.
        moneyImage.Enabled = false;
        var moneyText = Label(moneyBox, "WinPanelMoneyText", "Total Money : $0", 50, Gold);
        Place(moneyText, Anchor.Top, new Vector2(0, -6), new Vector2(700, 66));
        w.winPanelMoneyText = moneyText.GetComponent<TextLabel>()!;
        var levelMoney = Label(moneyBox, "LevelMoneyText", "THIS LEVEL: +$0", 40, Cream);
        Place(levelMoney, Anchor.Bottom, new Vector2(-130, 10), new Vector2(500, 50));
        w.levelMoneyText = levelMoney.GetComponent<TextLabel>()!;
        var best = Label(moneyBox, "BestText", "", 34, Gold);
        Place(best, Anchor.Bottom, new Vector2(250, 12), new Vector2(300, 46));
        w.bestText = best.GetComponent<TextLabel>()!;

        // Kept among the in-game panel's variables although it is built inside the win box, so it
        // can be seen only while the win panel is active too. Being created before the NEXT
        // button, it is drawn behind it.
        ui.inGamePanelVariables.leaderBoard = BuildLeaderboard(box);

        var next = ButtonObject(box, "NextButton", "NEXT", UiSprites.ButtonGreen, Anchor.Bottom, new Vector2(0, 40), new Vector2(440, 140), 70, Green);
        next.GetComponent<Button>()!.OnClick.AddListener(ui.NextButtonClicked);
        ui.pilotControls.nextButton = next.GetComponent<RectTransform>();
        return panel;
    }

    /// <summary>
    /// Only the title and the line under it are handed to the manager, to be set for each way a run
    /// can end; the LEVEL FAILED header stays the same.
    /// </summary>
    private static GameObject BuildFailPanel(GameObject root, UIManager ui)
    {
        var panel = Panel(root, "FailPanel", active: false);
        Img(panel, UiSprites.White, Color.FromBytes(60, 0, 0, 150));
        var box = Child(panel, "Box");
        Place(box, Anchor.Middle, Vector2.Zero, new Vector2(860, 640));
        Img(box, UiSprites.Panel, Ink.WithAlpha(0.92f));
        var header = Label(box, "Header", "LEVEL FAILED", 40, Cream.WithAlpha(0.85f));
        Place(header, Anchor.Top, new Vector2(0, -40), new Vector2(820, 56));
        // What ended the run, and how. A light red: the warning red itself is too dark to read on the ink panel.
        var title = Label(box, "Title", "OFF THE ROAD", 76, Color.FromBytes(255, 112, 96));
        Place(title, Anchor.Top, new Vector2(0, -104), new Vector2(820, 104));
        ui.failTitleText = title.GetComponent<TextLabel>()!;
        var sub = Label(box, "Subtitle", "", 40, Cream);
        Place(sub, Anchor.Middle, new Vector2(0, 30), new Vector2(820, 64));
        ui.failLineText = sub.GetComponent<TextLabel>()!;
        var retry = ButtonObject(box, "RetryButton", "RETRY", UiSprites.ButtonOrange, Anchor.Bottom, new Vector2(0, 60), new Vector2(440, 140), 70, Orange);
        retry.GetComponent<Button>()!.OnClick.AddListener(ui.RetryButtonClicked);
        ui.pilotControls.retryButton = retry.GetComponent<RectTransform>();
        return panel;
    }

    // ---- leaderboard ----

    private static GameObject BuildLeaderboard(GameObject box)
    {
        var board = Child(box, "LeaderBoard");
        Place(board, Anchor.Middle, new Vector2(0, 110), new Vector2(820, 440));
        var manager = new LeaderboardManager();
        var flags = new Sprite?[UiSprites.FlagCount];
        // The array index is the number given to UiSprites.Flag, from 0 to FlagCount - 1, so a
        // flag number can be used directly as an index into manager.flags.
        for (int i = 0; i < flags.Length; i++) flags[i] = UiSprites.Get(UiSprites.Flag(i));
        manager.flags = flags;

        // Created before the fixed rows, so cells placed in it are drawn behind them.
        var scroll = Child(board, "ScrollCells");
        Place(scroll, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        manager.scrollCellsParent = scroll;

        // The three rows stand 100 apart and are 86 high, which leaves gaps of 14. The player's
        // row is 115 below the third, so a wider gap of 29 sets it apart.
        manager.cell_1 = Row(board, "Cell1", 165f, false).Transform;
        manager.cell_2 = Row(board, "Cell2", 65f, false).Transform;
        manager.cell_3 = Row(board, "Cell3", -35f, false).Transform;
        manager.cell_Player = Row(board, "CellPlayer", -150f, true).Transform;
        // This and CellDown carry no image or text; only their positions count, 35 above the
        // centre of the first row and 45 below the centre of the third.
        manager.cellTop = Child(board, "CellTop").Transform;
        Place(manager.cellTop.GameObject, Anchor.Middle, new Vector2(0, 200), new Vector2(10, 10));
        manager.cellDown = Child(board, "CellDown").Transform;
        Place(manager.cellDown.GameObject, Anchor.Middle, new Vector2(0, -80), new Vector2(10, 10));
        manager.cellTemplate = new Prefab("LeaderboardRow", () =>
        {
            // Row can only build under a parent, so the factory gives it a temporary holder and
            // then detaches the row, which lets the user of the prefab put it under a parent of
            // its own. The code runs anew for each row made.
            var holder = new GameObject("Holder");
            holder.AddComponent<RectTransform>();
            var row = Row(holder, "ScrollCell", 0f, false);
            row.Transform.SetParent(null, false);
            return row;
        });

        // Attached only after its flags, rows, markers and template are set, so nothing the
        // component does on being added can meet an empty field.
        board.AddComponent(manager);
        board.SetActive(false);
        return board;
    }

    /// <summary>
    /// Makes one leaderboard line and attaches a LeaderboardCell that points at its flag, order,
    /// name and score, so the line can be refilled through that component without searching its
    /// children. The player flag changes only the background colour.
    /// </summary>
    private static GameObject Row(GameObject parent, string name, float y, bool player)
    {
        var row = Child(parent, name);
        Place(row, Anchor.Middle, new Vector2(0, y), new Vector2(780, 86));
        Img(row, UiSprites.Pill, player ? Orange : Color.FromBytes(255, 255, 255, 40), raycast: false);
        var cell = new LeaderboardCell();
        var flagGo = Child(row, "Flag");
        // The columns count from the row's left edge: order 20 to 120, flag 130 to 206, name from
        // 230. Widening one means moving those after it.
        Place(flagGo, Anchor.Left, new Vector2(130, 0), new Vector2(76, 52));
        cell.flag = Img(flagGo, UiSprites.Flag(0), Color.White, raycast: false);
        var order = Label(row, "Order", "1", 38, Cream);
        Place(order, Anchor.Left, new Vector2(20, 0), new Vector2(100, 60));
        cell.order = order.GetComponent<TextLabel>()!;
        var nameGo = Label(row, "Name", "", 38, Cream);
        Place(nameGo, Anchor.Left, new Vector2(230, 0), new Vector2(330, 60));
        cell.name = nameGo.GetComponent<TextLabel>()!;
        cell.name.Alignment = TextAlignment.Left;
        var score = Label(row, "Score", "", 38, Gold);
        Place(score, Anchor.Right, new Vector2(-24, 0), new Vector2(200, 60));
        cell.score = score.GetComponent<TextLabel>()!;
        // Aligned to the right so that scores of different lengths end at the same edge from row
        // to row, while names start at a common left edge.
        cell.score.Alignment = TextAlignment.Right;
        row.AddComponent(cell);
        return row;
    }
}
