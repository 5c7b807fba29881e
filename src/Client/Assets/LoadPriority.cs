namespace GameEngine.LoadSys;

/// <summary>Load priorities; a higher value starts first.</summary>
public enum LoadPriority
{
    Normal = 0,
    PriorLV1 = 1,
    PriorLV2 = 2,
    MaxPriorLv = 3,
}
