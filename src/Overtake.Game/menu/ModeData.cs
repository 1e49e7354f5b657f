namespace Overtake.Game.Menu;

/// <summary>One mode of the mode panel: its display name, its price and the reward videos that unlock it.</summary>
public sealed class ModeData
{
    public ModeData(string modeName, int price, int adCount)
    {
        this.modeName = modeName;
        this.price = price;
        this.adCount = adCount;
    }

    public string modeName { get; }

    /// <summary>Price in currency; a balance must be above it to buy the mode.</summary>
    public int price { get; }

    /// <summary>Completed reward videos that unlock the mode.</summary>
    public int adCount { get; }
}
