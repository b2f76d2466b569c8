/// <summary>What an upgrade button sells.</summary>
public enum BoosterType
{
    Capacity = 0,
    Speed = 1,
    CollectSpeed = 2,
}
