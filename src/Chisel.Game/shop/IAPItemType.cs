namespace Game.Scripts.IAP;

/// <summary>The kind of a sellable item.</summary>
public enum IAPItemType
{
    ExtraLevel = 0,
    Consumable = 1,
    SoftCurrency = 2,
    HardCurrency = 3,
    PremiumWorld = 4,
}
