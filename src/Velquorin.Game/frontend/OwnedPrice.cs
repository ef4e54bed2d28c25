using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The price line of a vehicle's card in the garage: the price until the vehicle is bought,
/// then "OWNED". Read from the store every frame, so a purchase shows at once.
/// </summary>
public sealed class OwnedPrice : Component
{
    public const string OwnedText = "OWNED";

    public int vehicleIndex;
    public string price = "";
    public Label? caption;
    public SceneObject? coin;
    public Label? priceText;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var owned = Progress.IsVehicleOwned(vehicleIndex);
        if (caption is not null) caption.Text = owned ? "STATUS" : "PRICE";
        if (coin is not null && coin.ActiveSelf == owned) coin.SetActive(!owned);
        if (priceText is null) return;
        priceText.Text = owned ? OwnedText : price;
        priceText.Color = owned ? FrontendArt.Green : FrontendArt.Gold;
        priceText.Owner.GetComponent<RectTransform>()!.SizeDelta = new System.Numerics.Vector2(owned ? 160 : 100, 34);
    }
}
