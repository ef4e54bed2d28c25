/*
 * Builds the garage scene, where the player browses vehicles on a turntable and then buys or plays
 * one. BuildGarage first creates the VehicleSelection component, then the models, the canvas and
 * its controls, storing in that component each object it has to reach later. Buttons hold no logic
 * here: they name a VehicleSelection method to call. Models, stats cards and prices are filled in
 * vehicle order, so one index picks the same vehicle in all three arrays. The helpers below build
 * the round arrows, the stats cards and the dialog for too few coins.
 */
using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Frontend;

public static partial class FrontendScenes
{
    /// <summary>
    /// Expects at least one vehicle: the buy button's first price is read from vehicles[0], which
    /// throws on an empty list.
    /// </summary>
    private static void BuildGarage(Scene scene)
    {
        var vehicles = FrontendContent.Vehicles;
        // Created before any button because the buttons below take this component as the target of
        // their operations.
        var garage = scene.CreateObject("VehicleSelection").AddComponent<VehicleSelection>();
        // No banner over the showroom.
        garage.Owner.AddComponent<RequestRemainingAds>();

        // The showroom: each vehicle's model on the turntable; only the shown one is active.
        var turntable = scene.CreateObject("Turntable");
        turntable.AddComponent<Turntable>();
        garage.vehicleList = new SceneObject?[vehicles.Count];
        for (var i = 0; i < vehicles.Count; i++)
        {
            var model = GarageShowroom.VehicleModel(scene, turntable, i, vehicles[i]);
            // Index 0 starts active here, in the stats cards and in the buy button's price; change
            // all three together or the first view will mix two vehicles.
            model.SetActive(i == 0);
            garage.vehicleList[i] = model;
        }
        GarageShowroom.Build(scene, turntable, GarageShowroom.GarageFocus);

        // No backdrop, so the 3D turntable stays visible behind the controls.
        var canvas = FrontendUi.Canvas(scene, "GarageCanvas", backdrop: false);
        canvas.AddComponent<EventSystemChecker>();
        FrontendUi.Title(canvas, "GARAGE");
        var back = FrontendUi.Button(canvas, "BackButton", "BACK", Pin.TopLeft, new Vector2(36, -36), new Vector2(170, 60), FrontendArt.Steel, garage, nameof(VehicleSelection.Back), icon: Icons.ArrowLeft);
        back.Owner.AddComponent<EscapeButton>();
        garage.totalEarningTxt = FrontendUi.CoinBalance(canvas, Pin.TopRight, new Vector2(-36, -36));

        // One stats card per vehicle, on the left.
        garage.stats = new SceneObject?[vehicles.Count];
        garage.prices = new int[vehicles.Count];
        for (var i = 0; i < vehicles.Count; i++)
        {
            garage.stats[i] = StatsCard(canvas, i, vehicles[i]);
            garage.stats[i]!.SetActive(i == 0);
            // Kept as a number, unlike the card's price text, which turns 0 into FREE.
            garage.prices[i] = vehicles[i].Price;
        }

        // Browsing: round arrows at the sides; the mask keeps their corners out of reach.
        garage.leftButton = ArrowButton(canvas, "LeftButton", Icons.ArrowLeft, Pin.Left, new Vector2(400, -20), garage, nameof(VehicleSelection.LeftFun));
        // The left arrow's x of 400 clears the stats card, which starts at 40 and is 340 wide, so
        // ends at 380. The right side has no card, so its arrow sits 60 from the edge.
        garage.rightButton = ArrowButton(canvas, "RightButton", Icons.ArrowRight, Pin.Right, new Vector2(-60, -20), garage, nameof(VehicleSelection.RightFun));
        // Takes the same two buttons as the pointer uses, so both must be assigned to the garage
        // before this runs.
        canvas.AddComponent<ArrowKeysBrowse>(a =>
        {
            a.leftButton = garage.leftButton;
            a.rightButton = garage.rightButton;
        });

        // The lock over a vehicle not owned yet.
        var lockSprite = FrontendUi.Node(canvas, "LockSprite", Pin.Bottom, new Vector2(130, 48), new Vector2(200, 60));
        // The plate is only decoration, so it must not catch the pointer.
        FrontendUi.Panel(lockSprite, "Plate", Pin.Center, Vector2.Zero, new Vector2(200, 60), new Color4(0, 0, 0, 0.55f), 30).RaycastTarget = false;
        FrontendUi.Icon(lockSprite, "LockIcon", Icons.Lock, Pin.Left, new Vector2(16, 0), new Vector2(44, 44));
        FrontendUi.Text(lockSprite, "Caption", "LOCKED", 26, Pin.Right, new Vector2(-22, 0), new Vector2(120, 44), FrontendArt.Gold, TextAlign.MiddleRight);
        garage.lockSprite = lockSprite;

        // Buy (with the price) or play, at the bottom right.
        var buy = FrontendUi.Button(canvas, "BuyButton", "", Pin.BottomRight, new Vector2(-40, 36), new Vector2(320, 84), FrontendArt.Orange, garage, nameof(VehicleSelection.Buy));
        FrontendUi.Text(buy.Owner, "Caption", "BUY", 32, Pin.Left, new Vector2(28, 0), new Vector2(100, 60), align: TextAlign.MiddleLeft);
        FrontendUi.Icon(buy.Owner, "CoinIcon", Icons.Coin, Pin.Right, new Vector2(-150, 0), new Vector2(44, 44));
        garage.priceText = FrontendUi.Text(buy.Owner, "Price", vehicles[0].Price.ToString(CultureInfo.InvariantCulture), 32, Pin.Right, new Vector2(-24, 0), new Vector2(120, 60), FrontendArt.TextLight, TextAlign.MiddleRight);
        garage.buybutton = buy.Owner;
        // Same corner, offset and size as the buy button, so the two cover each other when both
        // are active. VehicleSelection holds a reference to each.
        garage.playButton = FrontendUi.Button(canvas, "PlayButton", "PLAY", Pin.BottomRight, new Vector2(-40, 36), new Vector2(320, 84), FrontendArt.Green, garage, nameof(VehicleSelection.Play), fontSize: 36, icon: Icons.Play);
        FrontendUi.Button(canvas, "FreeCoinsButton", "FREE COINS", Pin.BottomLeft, new Vector2(40, 36), new Vector2(220, 64), FrontendArt.Steel, garage, nameof(VehicleSelection.showWatchVideoPanel), fontSize: 22, icon: Icons.Video);

        garage.insuficientCash = BuildInsufficientCashPanel(canvas, garage);
        garage.watchVideoPanel = BuildWatchVideoPanel(canvas, garage, nameof(VehicleSelection.watchRewardVideo), nameof(VehicleSelection.closeWatchVideoPanel));
        garage.loadingPanel = FrontendUi.LoadingPanel(canvas, "LoadingPanel");
        // Gives the keyboard a selected control from the start.
        garage.playButton.Select();
    }

    /// <summary>
    /// The operation is the name of a VehicleSelection method; passing it with nameof lets a rename
    /// reach it.
    /// </summary>
    private static Button ArrowButton(SceneObject canvas, string name, string icon, Pin pin, Vector2 at, VehicleSelection garage, string operation)
    {
        var button = FrontendUi.Button(canvas, name, "", pin, at, new Vector2(88, 88), FrontendArt.Steel, garage, operation);
        var image = button.Owner.GetComponent<Image>()!;
        // A radius of 44 is half the side of 88, which makes the box a circle. The centre of the
        // corner pixel lies about 61.5 from the circle's centre, 17.5 beyond the edge, so its
        // alpha is 0.
        image.Texture = FrontendArt.RoundedBox(88, 88, 44);
        // Same radius as the texture, so the focus outline follows the circle.
        image.FocusCornerRadius = 44;
        button.Owner.AddComponent<AlphaButtonClickMask>();
        FrontendUi.Icon(button.Owner, "Icon", icon, Pin.Center, Vector2.Zero, new Vector2(52, 52));
        return button;
    }

    /// <summary>A vehicle's card: its name, three rating bars and its price.</summary>
    private static SceneObject StatsCard(SceneObject canvas, int index, VehicleData vehicle)
    {
        var card = FrontendUi.Panel(canvas, "Stats" + index.ToString(CultureInfo.InvariantCulture), Pin.Left, new Vector2(40, -10), new Vector2(340, 330), FrontendArt.Card, 20);
        card.RaycastTarget = false;
        var root = card.Owner;
        FrontendUi.Text(root, "Name", vehicle.Name.ToUpperInvariant(), 34, Pin.Top, new Vector2(0, -18), new Vector2(300, 46));
        FrontendUi.Panel(root, "Swatch", Pin.Top, new Vector2(0, -70), new Vector2(80, 6), vehicle.Color, 3).RaycastTarget = false;
        (string Caption, int Value)[] rows = [("SPEED", vehicle.Stats.Speed), ("HANDLING", vehicle.Stats.Handling), ("ACCELERATION", vehicle.Stats.Acceleration)];
        for (var r = 0; r < rows.Length; r++)
        {
            // Rows start at -96, -158 and -220. The last bar ends at -262, and the price line
            // starts at -276 in the 330-high card, so a fourth row would run into it.
            var y = -96 - r * 62;
            FrontendUi.Text(root, rows[r].Caption + "Label", rows[r].Caption, 18, Pin.TopLeft, new Vector2(24, y), new Vector2(200, 24), FrontendArt.TextDim, TextAlign.MiddleLeft);
            FrontendUi.Text(root, rows[r].Caption + "Value", rows[r].Value.ToString(CultureInfo.InvariantCulture) + "/10", 18, Pin.TopRight, new Vector2(-24, y), new Vector2(80, 24), FrontendArt.TextLight, TextAlign.MiddleRight);
            var track = FrontendUi.Panel(root, rows[r].Caption + "Bar", Pin.TopLeft, new Vector2(24, y - 28), new Vector2(292, 14), new Color4(0, 0, 0, 0.5f), 7);
            track.RaycastTarget = false;
            // Only the bar is clamped; the label above prints the raw value. Dividing by 10f keeps
            // the fraction: 7 gives 0.7 and a fill 204.4 wide, where integer division would give
            // 0.
            var filled = Math.Clamp(rows[r].Value, 0, 10) / 10f;
            // A rating of 0 or below leaves the bare track, with no fill panel created.
            if (filled > 0)
                FrontendUi.Panel(track.Owner, "Fill", Pin.Left, Vector2.Zero, new Vector2(292 * filled, 14), FrontendArt.Orange, 7).RaycastTarget = false;
        }
        var price = vehicle.Price == 0 ? "FREE" : vehicle.Price.ToString(CultureInfo.InvariantCulture);
        var caption = FrontendUi.Text(root, "PriceLabel", "PRICE", 18, Pin.BottomLeft, new Vector2(24, 22), new Vector2(120, 30), FrontendArt.TextDim, TextAlign.MiddleLeft);
        var coin = FrontendUi.Icon(root, "CoinIcon", Icons.Coin, Pin.BottomRight, new Vector2(-130, 20), new Vector2(34, 34));
        var priceText = FrontendUi.Text(root, "Price", price, 26, Pin.BottomRight, new Vector2(-24, 20), new Vector2(100, 34), FrontendArt.Gold, TextAlign.MiddleRight);
        // The index must match the garage's arrays. The component also gets the price text built
        // above, so FREE is passed on as it stands.
        root.AddComponent<OwnedPrice>(o =>
        {
            o.vehicleIndex = index;
            o.price = price;
            o.caption = caption;
            o.coin = coin.Owner;
            o.priceText = priceText;
        });
        return root;
    }

    private static SceneObject BuildInsufficientCashPanel(SceneObject canvas, VehicleSelection garage)
    {
        // The contents go on the card, but the root is returned, because switching the root off
        // hides the whole dialog.
        var root = FrontendUi.Modal(canvas, "InsufficientCash", "NOT ENOUGH COINS", new Vector2(620, 320), out var card);
        FrontendUi.Text(card, "Body", "Win levels or watch a video to earn more.", FrontendUi.BodySize, Pin.Center, new Vector2(0, 10), new Vector2(560, 40), FrontendArt.TextDim);
        // This button gets two listeners: the garage's operation opens the video dialog, and the
        // one added below switches this dialog off.
        var freeCoins = FrontendUi.Button(card, "FreeCoinsButton", "FREE COINS", Pin.Bottom, new Vector2(-130, 36), new Vector2(220, 64), FrontendArt.Green, garage, nameof(VehicleSelection.showWatchVideoPanel), fontSize: 22);
        // The video's dialog takes this one's place: left open under it, "not enough coins" would
        // still be there once the video has paid for the car.
        freeCoins.OnClick.AddListener(root, nameof(SceneObject.SetActive), false);
        var ok = FrontendUi.Button(card, "OkButton", "OK", Pin.Bottom, new Vector2(130, 36), new Vector2(220, 64), FrontendArt.Steel, garage, nameof(VehicleSelection.inSufficientCashCancel));
        // Escape is tied to OK, so the keyboard leaves the dialog through the same cancel
        // operation as a click.
        ok.Owner.AddComponent<EscapeButton>();
        return root;
    }
}
