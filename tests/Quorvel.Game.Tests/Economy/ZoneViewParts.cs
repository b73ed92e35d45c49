using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>Builds a zone's view as a level does: a marker with its own material, a price label and a tooltip.</summary>
internal static class ZoneViewParts
{
    public static readonly Sprite Coin = new("coin");

    /// <summary>
    /// A marker at <paramref name="position"/> (base size 2 × 1 × 2) showing <paramref name="zone"/>,
    /// with a label and a tooltip of base size 1; fields set before it wakes.
    /// </summary>
    public static (PurchasableZoneView View, Label Label, PurchasableZoneViewTooltip Tooltip) Make(
        World world, PurchasableZone zone, Vector3 position, float maxDistance = 4f, LayerMask? mask = null)
    {
        var marker = world.CreateObject(zone.Name + "View", null, null, active: false);
        marker.Transform.Position = position;
        marker.Transform.LocalScale = new Vector3(2, 1, 2);
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Marker", "Transparent");
        var label = world.CreateUiObject("Price").AddComponent<Label>();
        var view = marker.AddComponent<PurchasableZoneView>();
        LevelData.SetField(view, "_purchasableZone", zone);
        LevelData.SetField(view, "_maxDistance", maxDistance);
        LevelData.SetField(view, "_playerLayerMask", mask ?? LayerMask.Everything);
        LevelData.SetField(view, "_icon", Coin);
        LevelData.SetField(view, "_countText", label);

        var tooltipObject = world.CreateUiObject("Tooltip", null, active: false);
        var tooltip = tooltipObject.AddComponent<PurchasableZoneViewTooltip>();
        LevelData.SetField(tooltip, "_purchasableZoneView", view);
        marker.SetActive(true);
        tooltipObject.SetActive(true);
        return (view, label, tooltip);
    }

    public static string PriceText(int price) => $"<sprite=\"coin\" index=0/>x{price}";
}
