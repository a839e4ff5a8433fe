/*
 * Lists the kinds of scenery a PropDefinition can ask for through its Kind; the written-out
 * numbers keep each member's value the same if the list is reordered.
 */
namespace Halvora.Game.Level.Data;

/// <summary>The scenery props a level can place beside its path.</summary>
public enum PropKind
{
    House = 0,
    Shop = 1,
    Tower = 2,
    Warehouse = 3,
    Tree = 4,
    PineTree = 5,
    Bush = 6,
    Hedge = 7,
    Flowerbed = 8,
    Bench = 9,
    Lamp = 10,
    Fountain = 11,
    Statue = 12,
    Stall = 13,
    Kiosk = 14,
    Fence = 15,
    Mailbox = 16,
    Car = 17,
    Crane = 18,
    Boat = 19,
    Buoy = 20,
    Lighthouse = 21,
    FerrisWheel = 22,
    Carousel = 23,
    Tent = 24,
    Balloons = 25,
}
