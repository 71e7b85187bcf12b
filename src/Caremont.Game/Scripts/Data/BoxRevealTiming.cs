namespace _Game.Scripts.Data;

/// <summary>How long a box's reveal takes, in game seconds; a second each unless the content sets a brisker feel.</summary>
public sealed class BoxRevealTiming
{
    public float nextItemOpenDelay = 1f;
    public float itemMoveTime = 1f;
    public float itemScaleTime = 1f;
    public float boxOpenTime = 1f;
}
